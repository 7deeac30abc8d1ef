/*
 * Drives the real game headless, frame by frame, and checks its flow: start screen, pause, game
 * over, win, revive, restart, stretch announcements and the answers a host sends back. FlowStreet
 * loads the game into a World whose host channel is a RecordingHost, and by default clicks start
 * and waits for the hero to take control. A test then acts through keys, button clicks, the hero's
 * position or health, or Host.Answer, and reads back the open screens, the time scale and the
 * recorded calls. Frame counts matter throughout, because Click and Press run frames of their own.
 * DataBase and BaseUi.Instance are static, so state there is shared beyond a single World.
 */
using System.Numerics;
using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Flow;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>A host that writes down every call it gets, and can be told to fail.</summary>
sealed class RecordingHost : IHostChannel
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// While this is set, Call throws only after it has recorded the call, so a failed call still
    /// appears in Calls.
    /// </summary>
    public bool Throw;

    public void Call(string method, IReadOnlyList<string> args)
    {
        // A call without arguments is stored as the bare method name, otherwise as name(a,b) with
        // no spaces, for example SetPolicy(Policy,setPolicy,-1). Tests compare these strings
        // exactly, so the format is part of their expectations.
        Calls.Add(args.Count == 0 ? method : method + "(" + string.Join(",", args) + ")");
        if (Throw) throw new InvalidOperationException("the host fell over");
    }

    /// <summary>
    /// Matches the bare name or the name followed by an opening bracket, so a longer method name
    /// that merely starts the same way is not counted.
    /// </summary>
    public int Count(string method) => Calls.Count(c => c == method || c.StartsWith(method + "(", StringComparison.Ordinal));
}

/// <summary>The real street, headless, with a recording host: the first game waits for its start button.</summary>
sealed class FlowStreet
{
    public readonly World World;
    public readonly RecordingHost Host = new();

    public FlowStreet(bool start = true)
    {
        World = new World(1, new GameLog { EchoToStderr = false });
        // The channel has to be in place before Load and the first frame, or the Set calls made
        // while the start screen comes up would be missing from the record.
        World.Host.Channel = Host;
        new StreetGame().Load(World);
        World.Frame();
        if (start)
        {
            Click("Button_Start");
            Arrival.UntilControl(World.Frame);   // the hero arrives and takes control
        }
    }

    /// <summary>
    /// Looked up anew on each use because a restart replaces the BaseUi; a reference kept from
    /// before it would point at the old one.
    /// </summary>
    public BaseUi Ui => BaseUi.Of(World);
    public ADSS Ads => ADSS.Of(World);
    /// <summary>
    /// Null until the arrival has brought the hero in, so a street built with start: false cannot
    /// use it, nor PlaceHero, before the start click.
    /// </summary>
    public Player Hero => DataBase.FindPlayer();
    public float TimeScale => World.Time.TimeScale;
    public List<string> Screens => Ui.ScreensUp();
    /// <summary>
    /// Reads the object's own active flag, not whether its parents are active too.
    /// </summary>
    public bool Up(string name) => World.Find(name).ActiveSelf;
    public string Text(string path) => Find(path).GetComponent<UiText>().Text;

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(); }

    public void Click(string name)
    {
        // Fails the test at once if the click finds no such button, then runs one frame, which
        // callers counting frames must include.
        Assert.True(World.Ui.Click(name), $"no button {name} to click");
        World.Frame();
    }

    /// <summary>Puts the hero at x and runs frames until one fixed step has seen him there.</summary>
    public void PlaceHero(float x)
    {
        var p = Hero.Transform.Position;
        Hero.Transform.Position = new Vector3(x, p.Y, p.Z);
        // A drawn frame need not contain a fixed step, so frames run until the step counter moves.
        // The time scale check ends the loop when the move itself opens a screen that stops time;
        // without it the loop could wait for a step that never comes. If time is already stopped
        // on entry, the hero is moved but no frame runs.
        long steps = World.Time.FixedSteps;
        while (World.Time.FixedSteps == steps && TimeScale > 0) World.Frame();
    }

    public void Press(Key key)
    {
        // One frame with the key down and one with it up, two in all, so that two calls in a row
        // count as two separate presses.
        World.Input.SetKey(key, true);
        World.Frame();
        World.Input.SetKey(key, false);
        World.Frame();
    }

    /// <summary>An object by its path from the top of the scene ("Screens/PausePanel/Time/Value").</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        // Destroyed objects are skipped because one with the same name may still be listed after a
        // restart.
        var t = World.Objects.First(o => o.Transform.Parent == null && o.Name == parts[0] && !o.IsDestroyed).Transform;
        // Goes down one child per path part; on a miss t is still the last object found, so the
        // message names the parent that lacks the child.
        foreach (var p in parts.Skip(1)) t = t.Find(p) ?? throw new InvalidOperationException($"no {p} in {t.SceneObject.Path}");
        return t.SceneObject;
    }
}

public class FlowTests
{
    /// <summary>
    /// In the order the stretches lie along the street; the banner texts collected on a walk from
    /// left to right must equal this list.
    /// </summary>
    static readonly string[] Titles =
        { "The Street", "The Market", "The Pitch", "The Underpass", "The Beach", "The Court", "The Overpass", "The Rooftops", "The Arena" };

    // ---------------------------------------------------------------- start

    [Fact]
    public void The_first_game_waits_frozen_for_the_start_button()
    {
        var street = new FlowStreet(start: false);
        var car = street.World.Find("汽车").Transform.Position;
        street.Frames(120);
        Assert.Equal(new[] { "start" }, street.Screens);
        Assert.Equal(0f, street.TimeScale);
        Assert.False(street.Up("Button_Pause"));
        Assert.False(street.Up("Panel_JoyStick"));
        // Each panel announces itself with its object name, the operation to answer with and the
        // value -1. The first two are the target and operation that Host.Answer takes in the later
        // tests.
        Assert.Equal(new[] { "SetEmail(Email,setEmail,-1)", "SetMoreGame(MoreGame,setMoreGame,-1)", "SetPolicy(Policy,setPolicy,-1)" }, street.Host.Calls);
        Assert.Equal(car, street.World.Find("汽车").Transform.Position);   // nothing moved while it waited
        Assert.Null(street.Hero);   // the hero comes with the arrival, once the game runs

        street.Click("Button_Start");
        Assert.Equal("ShowAD_Start", street.Host.Calls.Last());
        Assert.Equal(1f, street.TimeScale);
        Assert.Equal(1, street.Ads.firstGame);
        Assert.Empty(street.Screens);
        Assert.True(street.Up("Button_Pause") && street.Up("Panel_JoyStick"));
        Assert.False(street.Up("StartScreen"));
    }

    [Fact]
    public void A_script_without_the_start_click_stays_on_the_start_screen()
    {
        using var tmp = new TempFolder();
        // The script only holds the right key from frame 200 and never clicks, so all 600 frames
        // pass on the start screen and game time stays at 0.
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "600", "--input", tmp.Write("in.txt", "200 right down\n") });
        var result = HeadlessRunner.Run(options, new StreetGame(), new GameLog { EchoToStderr = false });
        using var report = JsonDocument.Parse(result.Report);
        var flow = report.RootElement.GetProperty("flow");
        Assert.Equal("start", flow.GetProperty("screens")[0].GetString());
        Assert.Equal(1, report.RootElement.GetProperty("combat").GetProperty("Gametime").GetInt32());   // counted once as the clock starts
        Assert.Equal(0, report.RootElement.GetProperty("time").GetDouble());
    }

    // ---------------------------------------------------------------- pause

    [Fact]
    public void Esc_on_the_start_screen_pauses_nothing()
    {
        var street = new FlowStreet(start: false);
        // With only the start screen up, Esc must neither open the pause panel nor tell the host,
        // and the start button must still work afterwards.
        street.Press(Key.Escape);
        Assert.Equal(new[] { "start" }, street.Screens);
        Assert.Equal(0, street.Host.Count("ShowAD_Pause"));
        street.Click("Button_Start");
        Assert.Empty(street.Screens);
        Assert.Equal(1f, street.TimeScale);
    }

    [Fact]
    public void Esc_pauses_once_per_press_and_shows_the_play_time()
    {
        var street = new FlowStreet();
        // The key stays down for 30 frames but only the first may pause; if Esc acted on every
        // frame it is held, the panel would open and close repeatedly.
        street.World.Input.SetKey(Key.Escape, true);
        street.Frames(30);
        Assert.Equal(1, street.Host.Count("ShowAD_Pause"));
        Assert.Equal(new[] { "pause" }, street.Screens);
        Assert.Equal(0f, street.TimeScale);
        Assert.Equal(street.World.FindComponent<DataCenter>().Gametime.ToString(), street.Text("Screens/PausePanel/Time/Value"));
        street.World.Input.SetKey(Key.Escape, false);
        // The key must be seen released before the next Press, or that one would look like the
        // same long hold.
        street.Frames(2);
        // On the pause panel Esc is Continue; the next one pauses again.
        street.Press(Key.Escape);
        Assert.Empty(street.Screens);
        Assert.Equal(1f, street.TimeScale);
        street.Press(Key.Escape);
        // Still only two: the Esc that continued the game did not report a pause to the host.
        Assert.Equal(2, street.Host.Count("ShowAD_Pause"));

        street.Click("Continue");
        Assert.Empty(street.Screens);
        Assert.Equal(1f, street.TimeScale);

        street.Click("Button_Pause");
        Assert.Equal(3, street.Host.Count("ShowAD_Pause"));
        Assert.Equal(0f, street.TimeScale);
    }

    [Fact]
    public void Continue_over_the_game_over_panel_keeps_time_stopped()
    {
        var street = new FlowStreet();
        street.Hero.Health = 0;
        // The panel comes one game second after death, which is 60 frames, so 70 is enough to have
        // it up. The other tests that wait 70 frames rely on the same margin.
        street.Frames(70);
        street.Press(Key.Escape);
        Assert.Equal(new[] { "pause", "gameover" }, street.Screens);
        // the pause panel is in front: a press in the middle of the screen reaches its Continue
        Assert.Equal("Screens/PausePanel/Continue", street.World.Ui.Raycast(new Vector2(720, 400)).SceneObject.Path);
        street.Click("Continue");
        Assert.Equal(new[] { "gameover" }, street.Screens);
        // Closing the pause panel must not simply set the time scale to 1; time stays stopped
        // while another screen that stops it is still open.
        Assert.Equal(0f, street.TimeScale);
    }

    // ---------------------------------------------------------------- game over, win, revive

    [Fact]
    public void Game_over_and_win_panels_come_one_game_second_after_their_flags()
    {
        var street = new FlowStreet();
        long gametime = street.World.FindComponent<DataCenter>().Gametime;
        street.Hero.Health = 0;
        DataBase.boss = DataBase.bossdie = true;
        street.Frames(1);
        Assert.Equal(1, street.Host.Count("ShowAD_Die"));
        Assert.Equal(1, street.Host.Count("ShowAD_Win"));
        // With the frame above this makes 59, just short of the 60 in a second; the two after it
        // make 61, so both panels must open in between.
        street.Frames(58);
        Assert.Empty(street.Screens);
        street.Frames(2);
        Assert.Equal(new[] { "gameover", "win" }, street.Screens);
        Assert.Equal(0f, street.TimeScale);
        string shown = street.Text("Screens/GameOver/Time/Value");
        Assert.Equal(street.Text("Screens/Win/Time/Value"), shown);
        // The play time can tick over once during the second between the flags and the panels,
        // hence the allowance of one.
        Assert.InRange(int.Parse(shown), gametime, gametime + 1);
        street.Frames(120);
        Assert.Equal(1, street.Host.Count("ShowAD_Die"));   // once per life
        Assert.Equal(1, street.Host.Count("ShowAD_Win"));
    }

    [Fact]
    public void A_host_revive_brings_the_hero_back_and_he_can_die_again()
    {
        var street = new FlowStreet();
        street.Hero.Health = 0;
        street.Frames(70);
        street.Click("Relive");
        street.Click("Relive");
        // Each click only asks the host; the revive itself is done by CallBack_Relive, whose
        // answer closes the panel, restarts time and restores health to 200.
        Assert.Equal(2, street.Host.Count("ShowAD_Relive"));
        Assert.Equal(new[] { "gameover" }, street.Screens);   // nothing happens until the host answers

        Assert.True(street.World.Host.Answer("ADSS", "CallBack_Relive", ""));
        Assert.Empty(street.Screens);
        Assert.Equal(1f, street.TimeScale);
        Assert.Equal(200f, street.Hero.health);
        Assert.False(DataBase.Playerdie || street.Hero.God || street.Hero.isstop);

        street.Hero.Health = 0;
        street.Frames(70);
        // The second death is reported as well, so the once-per-life guard has to be cleared by
        // the revive.
        Assert.Equal(2, street.Host.Count("ShowAD_Die"));
        Assert.Equal(new[] { "gameover" }, street.Screens);
    }

    [Fact]
    public void A_revive_under_the_pause_panel_leaves_time_stopped_until_continue()
    {
        var street = new FlowStreet();
        street.Hero.Health = 0;
        street.Frames(70);
        street.Press(Key.Escape);
        street.World.Host.Answer("ADSS", "CallBack_Relive", "");
        Assert.Equal(new[] { "pause" }, street.Screens);
        // The revive removes the game over panel from beneath, but the pause panel still holds
        // time at 0 until Continue.
        Assert.Equal(0f, street.TimeScale);
        street.Click("Continue");
        Assert.Equal(1f, street.TimeScale);
    }

    [Fact]
    public void A_revive_without_the_game_over_panel_does_nothing()
    {
        var street = new FlowStreet();
        street.Hero.Health = 50;
        street.Press(Key.Escape);
        // True here means only that the answer was delivered. The revive is refused because no
        // game over panel is open, so health stays at 50 and the refusal is logged.
        Assert.True(street.World.Host.Answer("ADSS", "CallBack_Relive", ""));
        Assert.Equal(50f, street.Hero.health);
        Assert.Equal(0f, street.TimeScale);   // the pause panel is still up
        Assert.Contains(street.World.Log.Lines, l => l.Contains("revive ignored"));
    }

    // ---------------------------------------------------------------- restart

    [Fact]
    public void Restart_inside_the_death_second_does_not_end_the_new_level()
    {
        var street = new FlowStreet();
        street.Hero.Health = 0;
        // Twenty frames leave about 40 of the death second to run when the level restarts. The 200
        // frames afterwards are far more than that, so a countdown that survived the restart would
        // show its panel.
        street.Frames(20);
        street.Ui.Restart();
        street.Frames(200);
        Assert.Empty(street.Screens);
        Assert.Equal(1, street.Host.Count("ShowAD_Die"));
        Assert.Equal(1f, street.TimeScale);
        Assert.False(DataBase.Playerdie);
    }

    [Fact]
    public void Restart_puts_every_piece_of_global_state_back_and_keeps_the_object_count()
    {
        var street = new FlowStreet();
        street.PlaceHero(20);
        // The stretch at 20 opens the load screen for 120 frames; 130 lets it close, since Esc
        // does not pause while it is up.
        street.Frames(130);
        Assert.True(street.Ads.loadScene[0]);
        street.Press(Key.Escape);
        street.Click("Restart");
        // Only the ShowAD calls are searched, so other calls made around the restart cannot hide
        // this one.
        Assert.Equal("ShowAD_ReStart", street.Host.Calls.Last(c => c.StartsWith("ShowAD")));
        Assert.All(street.Ads.loadScene, Assert.False);
        Assert.False(DataBase.GameBegin || DataBase.Playerdie || DataBase.boss || DataBase.bossdie);
        Assert.Empty(street.Screens);              // no start button after the first game
        Assert.Equal(1f, street.TimeScale);

        // The baseline is taken five frames after a restart, just as in the loop, so both counts
        // are made at the same point of a level's life.
        street.Frames(5);
        int count = street.World.LiveObjectCount;
        var ui = street.Ui;
        for (int i = 0; i < 200; i++)
        {
            // Set before each restart so that the check after the loop proves the flag is cleared
            // rather than never raised.
            DataBase.boss = true;
            street.Ui.Restart();
            street.Frames(5);
        }
        Assert.Equal(count, street.World.LiveObjectCount);
        Assert.NotSame(ui, street.Ui);
        // Host answers find their target by name, so a second ADSS left over from an earlier level
        // would make that name ambiguous.
        Assert.Single(street.World.Objects, o => o.Name == "ADSS");
        Assert.False(DataBase.boss);
        Assert.Equal(street.World.FindComponent<DataCenter>(), DataBase.DC);
        // Every entry must be a living object; enemies of earlier levels may not linger in the
        // static list.
        Assert.All(DataBase.AllEnemy, o => Assert.True(SceneObject.Exists(o)));
    }

    [Fact]
    public void Destroying_an_older_screens_object_keeps_the_newer_one_current()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        // The order of creation matters: the second BaseUi takes over Instance, so the first may
        // not clear it when it goes, while the current one must.
        var older = world.CreateObject("old screens");
        older.AddComponent<BaseUi>();
        var newer = world.CreateObject("new screens").AddComponent<BaseUi>();
        world.Destroy(older);
        world.Frame();
        Assert.Same(newer, BaseUi.Instance);
        world.Destroy(newer.SceneObject);
        world.Frame();
        Assert.Null(BaseUi.Instance);
    }

    // ---------------------------------------------------------------- progress points

    [Fact]
    public void The_nine_stretches_fire_once_each_in_order_with_their_title_and_host_point()
    {
        var street = new FlowStreet();
        var titles = new List<string>();
        // Fifteen positions give nine titles, so six of them pass without a new announcement. The
        // pairs 11.9 and 12, and 47.9 and 48, lie either side of a possible boundary.
        foreach (float x in new[] { 0f, 11.9f, 12f, 30f, 47.9f, 48f, 60f, 90f, 130f, 160f, 190f, 230f, 370f, 480f, 544f })
        {
            int before = street.Host.Count("ShowAD_ChangeScene");
            street.PlaceHero(x);
            if (street.Host.Count("ShowAD_ChangeScene") == before) continue;
            titles.Add(street.Text("Screens/Panel/LoadUI/Banner/Title"));
            Assert.Equal(new[] { "load" }, street.Screens);
            Assert.Equal(0f, street.TimeScale);
            // The load screen must close before the next move, because PlaceHero runs no frames
            // while time is stopped.
            street.Frames(130);
        }
        Assert.Equal(Titles, titles);

        street.PlaceHero(20);   // back into a stretch already announced
        street.Frames(5);
        Assert.Equal(9, street.Host.Count("ShowAD_ChangeScene"));
        Assert.Empty(street.Screens);
    }

    [Fact]
    public void A_stretch_skipped_over_fires_when_the_hero_is_next_found_in_it()
    {
        var street = new FlowStreet();
        // Jumps straight to the third stretch. Going back to 20 then announces the first, which
        // leaves the second flag false: each stretch has its own flag and does not depend on those
        // before it.
        street.PlaceHero(100);
        Assert.Equal("The Pitch", street.Text("Screens/Panel/LoadUI/Banner/Title"));
        street.Frames(130);
        street.PlaceHero(20);
        Assert.Equal("The Street", street.Text("Screens/Panel/LoadUI/Banner/Title"));
        Assert.Equal(new[] { true, false, true }, street.Ads.loadScene.Take(3));
    }

    [Fact]
    public void The_load_screen_closes_after_two_real_seconds_and_blocks_pausing()
    {
        var street = new FlowStreet();
        var clock = street.World.FindComponent<DataCenter>();
        street.PlaceHero(12);
        int gametime = clock.Gametime;
        double time = street.World.Time.Time;
        street.Press(Key.Escape);
        street.Click("Button_Pause");
        Assert.Equal(0, street.Host.Count("ShowAD_Pause"));
        // The frame that opened the screen, two for Press, one for Click and these 115 make 119.
        // One more reaches 120, two seconds at 60 frames a second, counted in real time because
        // game time is stopped.
        street.Frames(115);   // 119 frames since it opened
        Assert.Equal(new[] { "load" }, street.Screens);
        street.Frames(1);
        Assert.Empty(street.Screens);
        Assert.Equal(1f, street.TimeScale);
        // Neither the play time nor the world's clock may advance while the load screen is up.
        Assert.Equal(gametime, clock.Gametime);
        Assert.Equal(time, street.World.Time.Time);
    }

    [Fact]
    public void A_revive_keeps_the_stretches_announced()
    {
        var street = new FlowStreet();
        street.PlaceHero(20);
        street.Frames(130);
        street.Hero.Health = 0;
        street.Frames(70);
        street.World.Host.Answer("ADSS", "CallBack_Relive", "");
        // 25 lies in the same stretch as 20, so a second announcement here would mean that the
        // revive had cleared loadScene.
        street.PlaceHero(25);
        street.Frames(5);
        Assert.Equal(1, street.Host.Count("ShowAD_ChangeScene"));
        Assert.True(street.Ads.loadScene[0]);
    }

    [Theory]
    [InlineData(29.9f, 0f, 0f, true)]
    [InlineData(30f, 0f, 0f, false)]
    [InlineData(18f, 23.9f, 0f, true)]    // 29.9 away in x and y together
    [InlineData(0f, 0f, 50f, true)]       // depth does not count
    public void Fighters_near_the_hero_wake_and_far_ones_sleep(float dx, float dy, float dz, bool awake)
    {
        // Fighters are awake at less than 30 from the hero, measured in x and y only. For 18 and
        // 23.9 the distance is the root of 324 + 571.21, about 29.92, so he wakes; at exactly 30
        // he sleeps, and 50 of depth alone changes nothing.
        var street = new HeroStreet(new Vector3(0, -10, -5));
        var fighter = street.Level.Add<Fighter>("walker", new Vector3(dx, -10 + dy, -5 + dz));
        street.Step();
        street.Step();
        Assert.Equal(awake, fighter.BrainBegin);
        Assert.True(street.Hero.BrainBegin);
        // An awake fighter is moved out of range to show that the check goes on and puts him back
        // to sleep, rather than only waking him once.
        fighter.Transform.Position = new Vector3(100, -10, -5);
        street.Step();
        Assert.False(fighter.BrainBegin);
    }

    // ---------------------------------------------------------------- publisher panels and host answers

    [Theory]
    [InlineData("setEmail", "Email", "-1", false, "客服邮箱：service@fiststreet.example")]
    [InlineData("setEmail", "Email", "kefu", true, "客服邮箱：kefu@fiststreet.example")]
    [InlineData("setEmail", "Email", " -1", true, "客服邮箱： -1@fiststreet.example")]
    [InlineData("setMoreGame", "MoreGame", "-1", false, null)]
    [InlineData("setMoreGame", "MoreGame", "1", true, null)]
    [InlineData("setPolicy", "Policy", "-1", false, null)]
    [InlineData("setPolicy", "Policy", "-1 ", true, null)]
    public void Panels_hide_on_minus_one_and_stay_otherwise(string answer, string panel, string value, bool shown, string email)
    {
        var street = new FlowStreet(start: false);
        // Only the exact text -1 hides a panel; with a space before or after it counts as an
        // ordinary value and the panel stays. For the email panel the value becomes the name
        // before the @, spaces included.
        Assert.True(street.World.Host.Answer(panel, answer, value));
        Assert.Equal(shown, street.Up(panel));
        using var doc = JsonDocument.Parse(StateReport.For(street.World).WriteText(street.World));
        Assert.Equal(shown, doc.RootElement.GetProperty("flow").GetProperty("panels").EnumerateArray().Any(p => p.GetString() == panel));
        if (email != null) Assert.Equal(email, street.Text("Screens/StartMenu/StartScreen/Email/Text"));
        // The log line must appear exactly when the panel is hidden, so a panel that stays may not
        // write it.
        Assert.Equal(!shown, street.World.Log.Lines.Contains("隐藏" + panel));
    }

    [Fact]
    public void A_panel_enabled_again_asks_again_but_clicks_once()
    {
        var street = new FlowStreet(start: false);
        var more = street.World.Find("MoreGame");
        more.SetActive(false);
        more.SetActive(true);
        // One request from loading and one from being enabled again. The click handler must not be
        // added a second time with it, or one click would reach the host twice.
        Assert.Equal(2, street.Host.Count("SetMoreGame"));
        street.Click("MoreGame");
        street.Click("Policy");
        Assert.Equal(1, street.Host.Count("MoreGame"));
        Assert.Equal(1, street.Host.Count("Policy"));
        Assert.False(street.World.Find("Email").GetComponent<EmailManager>().EmailNum == null);
    }

    /// <summary>
    /// Four ways to be refused: an operation that is not declared, an object without the component
    /// for it, a name no object has, and a null value. Each is logged and leaves the email text and
    /// the start screen as they were.
    /// </summary>
    [Theory]
    [InlineData("Email", "Restart", "x", "is not a declared answer")]
    [InlineData("Screens", "setEmail", "x", "has no EmailManager")]
    [InlineData("Nobody", "CallBack_Relive", "", "no object named")]
    [InlineData("Email", "setEmail", null, "no value")]
    public void Undeclared_or_misdirected_host_answers_are_refused_and_logged(string target, string operation, string value, string logged)
    {
        var street = new FlowStreet(start: false);
        var text = street.Text("Screens/StartMenu/StartScreen/Email/Text");
        street.World.Host.Answer(target, operation, value);
        Assert.Contains(street.World.Log.Lines, l => l.Contains(logged));
        Assert.Equal(text, street.Text("Screens/StartMenu/StartScreen/Email/Text"));
        Assert.Equal(new[] { "start" }, street.Screens);
    }

    [Fact]
    public void A_failing_host_never_stops_play()
    {
        var street = new FlowStreet(start: false);
        // Set after loading, so the first calls to fail are those for the start click and the
        // pause; the exceptions must be caught and logged while the game carries on.
        street.Host.Throw = true;
        street.Click("Button_Start");
        street.Press(Key.Escape);
        Assert.Equal(new[] { "pause" }, street.Screens);
        Assert.Single(street.World.Log.Lines, l => l.Contains("host call ShowAD_Pause failed"));
    }

    [Fact]
    public void The_report_lists_screens_host_calls_log_and_sounds()
    {
        var street = new FlowStreet();
        street.Press(Key.Escape);
        // The start screen is already gone, yet the answer still reaches the Policy object and is
        // logged as hidden.
        street.World.Host.Answer("Policy", "setPolicy", "-1");
        using var doc = JsonDocument.Parse(StateReport.For(street.World).WriteText(street.World));
        var flow = doc.RootElement.GetProperty("flow");
        Assert.Equal("pause", flow.GetProperty("screens")[0].GetString());
        Assert.Empty(flow.GetProperty("panels").EnumerateArray());   // they went with the start screen
        var calls = flow.GetProperty("hostCalls").EnumerateArray().Select(c => c.GetProperty("method").GetString()).ToList();
        Assert.Equal(new[] { "SetEmail", "SetMoreGame", "SetPolicy", "ShowAD_Start", "ShowAD_Pause" }, calls);
        // Argument 1 is the name of the operation the host should answer with; argument 0 is the
        // object to send it to.
        Assert.Equal("setEmail", flow.GetProperty("hostCalls")[0].GetProperty("args")[1].GetString());
        Assert.Contains("隐藏Policy", flow.GetProperty("log").EnumerateArray().Select(l => l.GetString()));
        Assert.Equal(1, flow.GetProperty("sounds").GetProperty("24_sound_GoodSmack1.wav").GetInt32());
    }

    // ---------------------------------------------------------------- text helpers

    [Theory]
    [InlineData("IslandsNorth", "岛屿North")]
    [InlineData("Training", "训练")]
    [InlineData("FlightSimCanyon", "飞行模拟Canyon")]
    [InlineData("Canyon 2", "峡谷 2")]
    [InlineData("islands", "islands")]
    public void TOCH_translates_the_first_known_prefix(string s, string expected) => Assert.Equal(expected, CreateMonoGO.TOCH(s));

    /// <summary>
    /// The whole text must match, including case: wing is translated, while Wing and wing 2 come
    /// back unchanged. TPCH2 returns each of these inputs as it is.
    /// </summary>
    [Theory]
    [InlineData("runway side", "跑道侧面")]
    [InlineData("wing", "翼")]
    [InlineData("Wing", "Wing")]
    [InlineData("wing 2", "wing 2")]
    public void Camera_titles_match_whole_names_only(string s, string expected)
    {
        Assert.Equal(expected, CreateMonoGO.TOCH_CameraTitle(s));
        Assert.Equal(s, CreateMonoGO.TPCH2(s));
    }
}
