using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Arena;
using FistStreet.Game.Core;
using FistStreet.Game.Flow;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The real street, headless, with the hero placed at the arena: the camera brings the
/// boss in and the fight is on. Time stands still while a stretch title shows, so waits count
/// frames of play.</summary>
sealed class ArenaStreet
{
    public readonly World World;
    public readonly RecordingHost Host = new();

    public ArenaStreet(long seed = 1)
    {
        World = new World(seed, new GameLog { EchoToStderr = false });
        World.Host.Channel = Host;
        new StreetGame().Load(World);
        World.Frame();
        Assert.True(World.Ui.Click("Button_Start"));
        World.Frame();
        Arrival.UntilControl(World.Frame);
        // into the arena, the camera with him, then past its look-at point: the camera stops there
        // and stages the entrance
        var p = Hero.Transform.Position;
        Hero.Transform.Position = new Vector3(512, p.Y, p.Z);
        Until(() => World.Camera.Transform.Position.X == 512, 300, "the camera did not come along");
        Hero.Transform.Position = new Vector3(516, p.Y, p.Z);
        Until(() => BossBase != null && !BossBase.isstop && DataBase.boss, 1200, "the boss never came down to fight");
    }

    public Player Hero => DataBase.FindPlayer();
    public SceneObject BossObject => World.Find("Boss");
    public Boss BossBase => BossObject?.GetComponent<Boss>();
    public BossBrain Brain => BossObject?.GetComponent<BossBrain>();
    public Animator BossAnim => BossObject?.GetComponent<Animator>();
    public BaseUi Ui => BaseUi.Of(World);

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(); }

    /// <summary>Frames of play (screens up stop time and do not count) until the condition holds.</summary>
    public int Until(Func<bool> done, int limit, string failure)
    {
        for (int n = 0; n < limit; n++)
        {
            if (done()) return n;
            World.Frame();
            if (World.Time.TimeScale == 0 && BaseUi.Of(World)?.AnyScreenUp == true) n--;
        }
        throw new Xunit.Sdk.XunitException(failure + " in " + limit + " frames");
    }

    /// <summary>Stands the boss still where the test wants him: no move of his own until released.</summary>
    public void Hold(Vector3 at)
    {
        BossBase.isstop = true;
        BossObject.Transform.Position = at;
    }

    public void PutHero(float x, float y)
    {
        Hero.Transform.Position = new Vector3(x, y, 0.5f * y);
        Frames(1);
    }

    public int Count(string name) => World.Objects.Count(o => o.Name == name && !o.IsTemplate && !o.IsDestroyed);
}

public class BossTests
{
    /// <summary>The boss held still 2 units right of the hero in his lane, with the hero facing him.</summary>
    static ArenaStreet Facing(out Boss boss)
    {
        const float heroX = 520;
        var a = new ArenaStreet();
        boss = a.BossBase;
        a.Hold(new Vector3(heroX + 2, -11.78f, -5.89f));
        a.PutHero(heroX, -11.78f);
        a.Hero.FaceDirection = new Vector3(1, 0, 0);
        a.Frames(15);   // settled in his guard
        return a;
    }

    static void Hit(ArenaStreet a, float damage) => a.BossBase.GetAttack(damage, a.Hero.SceneObject);

    /// <summary>One of his moves, started by hand while he is held (he is held again after it starts).</summary>
    static void Start(ArenaStreet a, Action move)
    {
        a.BossBase.isstop = false;
        move();
        a.BossBase.isstop = true;
    }

    // ---------------------------------------------------------------- the entrance

    [Fact]
    public void The_boss_flies_in_to_his_mark_registered_and_then_picks_his_moves()
    {
        var a = new ArenaStreet();
        var boss = a.BossObject;
        Assert.Equal(new Vector3(541.85f, -11.63f, -5.815f), boss.Transform.Position);
        Assert.Contains(boss, DataBase.AllEnemy);
        Assert.Equal(1, a.Count("Boss"));
        // free, he walks, casts or dashes within a few seconds
        var start = boss.Transform.Position;
        a.Until(() => a.BossBase.IsAttack || boss.Transform.Position != start, 300, "the boss stood idle");
    }

    // ---------------------------------------------------------------- taking blows

    [Fact]
    public void While_invulnerable_a_blow_only_flashes_the_shield_on_him()
    {
        var a = Facing(out var boss);
        boss.God = true;
        float health = boss.health;
        Hit(a, 5);
        var shield = boss.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == "盾");
        Assert.Equal(new Vector3(0, 0, -0.4f), shield.Transform.LocalPosition);
        Assert.Equal(health, boss.health);
        Assert.False(boss.GetHurt || boss.abilitybreak);
    }

    [Theory]
    [InlineData(9f, false, "hurtfly", 0f)]       // a heavy blow launches him
    [InlineData(8.99f, false, "gethurt1", 0.4f)] // a lighter one staggers him and pushes him 0.4 away
    [InlineData(8.99f, true, null, 0f)]         // immune to reactions: health only, and let go at once
    public void A_blow_staggers_pushes_or_launches_him_by_its_weight(float damage, bool immune, string state, float pushed)
    {
        var a = Facing(out var boss);
        boss.ImmuneGetattack = immune;
        float x = boss.Transform.Position.X, health = boss.health;
        Hit(a, damage);
        Assert.Equal(health - damage, boss.health, 3);
        Assert.True(boss.isstop && boss.GetHurt && boss.abilitybreak);
        a.Frames(2);   // a fixed step sees him
        if (state == null)
        {
            Assert.DoesNotContain("hurt", a.BossAnim.CurrentStateName);
            Assert.False(boss.isstop);
            return;
        }
        Assert.Equal(state, a.BossAnim.CurrentStateName);
        a.Frames(20);   // the push takes 0.3 s
        if (state != "hurtfly") Assert.Equal(x + pushed, boss.Transform.Position.X, 3);
    }

    [Fact]
    public void A_blow_while_he_flies_up_launches_him_again_even_when_immune_and_never_makes_him_dodge()
    {
        var a = Facing(out var boss);
        Hit(a, 10);
        a.Until(() => boss.Sky, 30, "the heavy blow did not launch him");
        a.Frames(2);
        boss.ImmuneGetattack = true;
        for (int i = 0; i < 4; i++)
        {
            Hit(a, 3);
            Assert.Equal(1, boss.Continuitygetattack);   // held at 1 in the air
            a.Frames(2);
            Assert.Equal("hurtfly", a.BossAnim.CurrentStateName);
        }
        Assert.False(a.Brain.正在闪避);
        Assert.False(boss.God);
    }

    [Fact]
    public void The_third_quick_punch_makes_him_glide_away_shielded_and_he_is_free_a_second_later()
    {
        var a = Facing(out var boss);
        float health = boss.health;
        var states = new List<string>();
        for (int i = 0; i < 3 && !a.Brain.正在闪避; i++)
        {
            Hit(a, 3);
            a.Frames(1);
            states.Add(a.BossAnim.CurrentStateName);
            a.Frames(17);   // a punch every 0.3 s, within the half second his counter keeps
        }
        Assert.Equal(new[] { "gethurt1", "gethurt2", "gethurt2" }, states);
        Assert.Equal(health - 6, boss.health);   // the third met the dodge's shield
        Assert.True(a.Brain.正在闪避 && boss.God && !boss.isstop);
        a.Until(() => !a.Brain.正在闪避, 70, "the dodge did not end");
        Assert.False(boss.God || boss.IsAttack || boss.abilitybreak);
    }

    /// <summary>His dodge leaves a trail of fading copies of his outline where he has been, and
    /// they are all gone half a second after it ends.</summary>
    [Fact]
    public void His_dodge_leaves_a_fading_trail_that_goes_with_it()
    {
        var a = Facing(out var boss);
        int Trail() => a.World.Objects.Count(o => o.Name == "boss_trail" && !o.IsTemplate && !o.IsDestroyed);
        Assert.Equal(0, Trail());
        for (int i = 0; i < 3 && !a.Brain.正在闪避; i++)
        {
            Hit(a, 3);
            a.Frames(18);
        }
        Assert.True(a.Brain.正在闪避, "he did not dodge");
        Assert.True(Trail() >= 5, $"{Trail()} copies of him while he dodges");
        var xs = a.World.Objects.Where(o => o.Name == "boss_trail" && !o.IsTemplate && !o.IsDestroyed).Select(o => o.Transform.Position.X).ToList();
        Assert.True(xs.Max() - xs.Min() > 1f, "the copies stand in one place, not along his way");
        a.Until(() => !a.Brain.正在闪避, 70, "the dodge did not end");
        a.Frames(33);
        Assert.Equal(0, Trail());
    }

    [Theory]
    [InlineData(530f, 526f, 534f)]   // right half: 6 to 14 units right of the hero at 520
    [InlineData(524f, 526f, 534f)]
    [InlineData(523f, 506f, 514f)]   // the middle line counts as the left half
    [InlineData(515f, 506f, 514f)]
    public void A_dodge_ends_6_to_14_units_past_the_hero_on_his_own_half(float bossX, float from, float to)
    {
        var a = Facing(out var boss);
        boss.Transform.Position = new Vector3(bossX, -11.78f, -5.89f);
        a.Frames(1);
        a.Brain.闪避();
        a.Frames(40);
        Assert.InRange(boss.Transform.Position.X, from, to);
    }

    // ---------------------------------------------------------------- his moves

    [Theory]
    [InlineData(10f, 0f, true)]
    [InlineData(10f, 0.29f, true)]
    [InlineData(10f, 0.3f, false)]   // out of his lane
    [InlineData(6f, 0f, false)]      // too near
    public void The_tornado_goes_only_down_his_lane_at_a_hero_more_than_6_away(float dx, float dy, bool casts)
    {
        var a = Facing(out var boss);
        boss.Transform.Position = new Vector3(530, -11.5f, -5.75f);
        a.PutHero(530 - dx, -11.5f - dy);
        int before = a.Count("龙卷风");
        Start(a, a.Brain.发射龙卷);
        Assert.Equal(casts ? before + 1 : before, a.Count("龙卷风"));
        Assert.Equal(casts, boss.IsAttack);
    }

    [Fact]
    public void The_tornado_hurts_the_hero_once_as_it_passes_him_for_3()
    {
        var a = Facing(out var boss);
        boss.Transform.Position = new Vector3(530, -11.5f, -5.75f);
        // a little nearer than him in his lane: the tornado runs 2 under his line
        a.PutHero(520, -11.75f);
        float health = a.Hero.health;
        Start(a, a.Brain.发射龙卷);
        a.Frames(60);
        Assert.Equal(health - 3, a.Hero.health);
    }

    [Theory]
    [InlineData(0f, 10f)]      // stays put: the uppercut lands for 10
    [InlineData(519f, 0f)]     // steps away as it starts: out of its 2.5 reach
    public void The_dash_s_uppercut_hits_a_hero_within_2_5_of_him(float stepTo, float expected)
    {
        var a = Facing(out var boss);
        a.PutHero(515, -11.78f);
        boss.Transform.Position = new Vector3(530, -11.78f, -5.89f);
        float health = a.Hero.health;
        boss.isstop = false;   // free: the ultimate after the uppercut waits for that
        a.Brain.快速近身();
        a.Until(() => a.BossAnim.CurrentStateName == "upattack", 80, "no uppercut after the dash");
        Assert.Equal(513, boss.Transform.Position.X, 2);   // 2 past the hero, on the far side of the middle
        if (stepTo != 0) a.PutHero(stepTo, -11.78f);
        a.Frames(25);
        Assert.Equal(health - expected, a.Hero.health);
        // and on into the ultimate, from high above
        a.Until(() => a.Brain.UltimateSword != null, 90, "no ultimate after the uppercut");
        Assert.True(boss.God && boss.Transform.Position.Y > -5);
    }

    [Fact]
    public void A_blow_before_the_dash_opens_him_up_only_flashes_and_one_inside_it_calls_off_the_rest()
    {
        var a = Facing(out var boss);
        a.PutHero(515, -11.78f);
        boss.Transform.Position = new Vector3(530, -11.78f, -5.89f);
        Start(a, a.Brain.快速近身);
        float health = boss.health;
        Hit(a, 3);                       // still dashing: invulnerable
        Assert.Equal(health, boss.health);
        a.Until(() => !boss.God, 30, "the dash never opened him up");
        Hit(a, 3);
        Assert.Equal(health - 3, boss.health);
        a.Until(() => !a.Brain.Busy, 80, "the cut-short dash never ended");
        Assert.NotEqual("upattack", a.BossAnim.CurrentStateName);
        Assert.Null(a.Brain.UltimateSword);
        // cut short, he is not left invulnerable
        Assert.False(boss.God || boss.IsAttack);
    }

    [Fact]
    public void Sealed_he_does_not_walk_but_still_casts_and_stopped_he_does_nothing_but_turn()
    {
        var a = Facing(out var boss);
        a.PutHero(515, -11.78f);
        boss.Transform.Position = new Vector3(530, -11.78f, -5.89f);
        boss.Seal = true;
        var at = boss.Transform.Position;
        Start(a, a.Brain.四处移动);
        Assert.Equal(at, boss.Transform.Position);
        Start(a, a.Brain.发射龙卷);
        Assert.True(boss.IsAttack);

        // stopped: many steps of play, no move and no cast; he turns only once let go
        a = Facing(out boss);
        boss.Transform.Position = new Vector3(530, -11.78f, -5.89f);
        a.PutHero(535, -11.78f);
        int tornadoes = a.Count("龙卷风");
        at = boss.Transform.Position;
        a.Frames(120);
        Assert.Equal(at, boss.Transform.Position);
        Assert.False(boss.IsAttack || a.Brain.Busy);
        Assert.Equal(tornadoes, a.Count("龙卷风"));
        Assert.Equal(1, boss.Direction.X);            // towards the hero, on his right
        Assert.Equal(-1, boss.FaceDirection.X);       // still as he stood
        boss.isstop = false;
        a.Frames(2);
        Assert.Equal(1, boss.FaceDirection.X);
    }

    [Fact]
    public void The_ultimate_alone_leaves_him_open_its_slash_cuts_a_hero_beside_him_and_the_sword_is_cleared_away()
    {
        var a = Facing(out var boss);
        float heroHealth = a.Hero.health;
        Start(a, a.Brain.大招);
        var sword = a.Brain.UltimateSword;
        Assert.NotNull(sword);
        Assert.False(boss.God);
        float health = boss.health;
        a.Frames(30);
        Hit(a, 3);
        Assert.Equal(health - 3, boss.health);
        a.Until(() => !a.Brain.Busy, 240, "the ultimate never ended");
        Assert.Equal(heroHealth - 12, a.Hero.health);   // the slash, once, 2 units from him
        Assert.True(sword.IsDestroyed);
        Assert.Equal(0, boss.Transform.LocalEulerAngles.Z);
        Assert.False(boss.God || boss.IsAttack);
    }

    // ---------------------------------------------------------------- mends

    [Fact]
    public void After_a_blow_he_is_let_go_half_a_second_later_though_his_clip_asked_too_early()
    {
        var a = Facing(out var boss);
        Hit(a, 3);
        // gethurt1 ends (and asks to let him go) at 0.35 s, while his counter still holds
        a.Frames(27);
        Assert.Equal("idle", a.BossAnim.CurrentStateName);
        Assert.True(boss.isstop);
        int frames = a.Until(() => !boss.isstop, 60, "he was never let go");
        // the counter falls back 50 recovery steps (one a frame) after the blow
        Assert.InRange(27 + frames, 50, 56);
        Assert.False(boss.GetHurt);
    }

    [Fact]
    public void His_death_in_the_middle_of_the_ultimate_takes_the_great_sword_with_him()
    {
        var a = Facing(out var boss);
        Start(a, a.Brain.大招);
        a.Frames(30);
        var sword = a.Brain.UltimateSword;
        Assert.False(sword.IsDestroyed);
        boss.health = 2;
        Hit(a, 5);
        a.Frames(1);
        Assert.True(sword.IsDestroyed);
        Assert.Equal(0, a.Count("BossSword"));
    }

    [Fact]
    public void Coming_down_with_no_health_left_he_lands_on_Die_at_exactly_0_too()
    {
        var a = Facing(out var boss);
        Hit(a, 10);
        a.Until(() => boss.Sky, 30, "the heavy blow did not launch him");
        boss.health = 0;
        a.Until(() => !boss.Sky, 200, "he never came down");
        Assert.Equal("Die", a.BossAnim.CurrentStateName);
        a.Until(() => !DataBase.AllEnemy.Contains(boss.SceneObject), 90, "Die did not take him off the street");
    }

    // ---------------------------------------------------------------- the end

    [Fact]
    public void The_last_blow_blows_him_up_and_a_second_later_the_win_panel_shows_the_play_time()
    {
        var a = Facing(out var boss);
        var boss0 = boss.SceneObject;
        int blasts = a.Count("爆炸");
        boss.health = 4;
        Hit(a, 5);
        Hit(a, 5);   // the same frame: he is invulnerable now
        Assert.True(DataBase.bossdie && boss.God);
        Assert.Equal(-1, boss.health);
        Assert.DoesNotContain(boss0, DataBase.AllEnemy);
        Assert.Equal(blasts + 1, a.Count("爆炸"));
        a.Frames(1);
        Assert.True(boss0.IsDestroyed);
        Assert.Equal(1, a.Host.Count("ShowAD_Win"));
        a.Frames(55);
        Assert.DoesNotContain("win", a.Ui.ScreensUp());
        a.Frames(10);
        Assert.Contains("win", a.Ui.ScreensUp());
        Assert.Equal(0f, a.World.Time.TimeScale);
        var time = a.Ui.Transform.GetChild(3).GetChild(2).GetChild(0).SceneObject.GetComponent<UiText>().Text;
        Assert.Equal(DataBase.DC.Gametime.ToString(), time);
        Assert.Equal(1, a.Host.Count("ShowAD_Win"));
    }
}

/// <summary>The boss as the window draws him, with the program's renderer.</summary>
public class BossPictureTests
{
    const int W = 1440, H = 720;

    /// <summary>Where a world point shows in the window's picture (y down).</summary>
    static (int X, int Y) OnScreen(World world, Vector3 p)
    {
        var c = world.Camera;
        float perUnit = H / (2 * c.OrthographicSize);
        var at = c.Transform.Position;
        return ((int)(W / 2 + (p.X - at.X) * perUnit), (int)(H / 2 - (p.Y - at.Y) * perUnit));
    }

    [WindowFact]
    public void In_his_guard_the_boss_is_drawn_where_he_stands_in_his_armour_and_cape()
    {
        var a = new ArenaStreet();
        a.Hold(new Vector3(530, -11.78f, -5.89f));
        a.PutHero(515, -11.78f);
        a.Frames(20);
        var boss = a.BossObject;
        var with = WindowTests.DrawInWindow(a.World, W, H);
        boss.SetActive(false);
        var without = WindowTests.DrawInWindow(a.World, W, H);
        boss.SetActive(true);
        Save(with, "guard");

        // he is about 4.3 units tall and 2 wide at 23.8 pixels a unit, standing on his feet
        var (fx, fy) = OnScreen(a.World, boss.Transform.Position);
        int inside = 0, elsewhere = 0, cape = 0, armour = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = with.GetPixel(x, y);
                if (c == without.GetPixel(x, y)) continue;
                bool his = x >= fx - 70 && x < fx + 70 && y >= fy - 125 && y < fy + 10;
                if (!his) { elsewhere++; continue; }
                inside++;
                if (c.R > 140 && c.G < 60 && c.B < 70) cape++;                        // crimson
                if (c.R < 90 && c.G < 90 && c.B > c.R && c.B < 120) armour++;         // dark lacquer
            }
        Assert.True(inside > 4000 && elsewhere < inside / 10, $"boss pixels: {inside} where he stands, {elsewhere} elsewhere");
        Assert.True(cape > 150 && armour > 800, $"{cape} cape and {armour} armour pixels");
    }

    /// <summary>Keeps the picture when FISTSTREET_SHOTS names a folder, to look at.</summary>
    internal static void Save(FistStreet.Engine.Art.Image shot, string name)
    {
        var dir = Environment.GetEnvironmentVariable("FISTSTREET_SHOTS");
        if (!string.IsNullOrEmpty(dir)) shot.SavePng(Path.Combine(dir, "boss_" + name + ".png"));
    }
}

/// <summary>The autoplay in the boss fight, from a hero placed at the arena with the skills the
/// street hands out (the fire fist, the seal, the invulnerability switch).</summary>
public class BossAutoplayTests
{
    /// <summary>How one fight ended: won or lost, and the play time on the clock; how long it lasted
    /// from his landing, in seconds, and how often he glided away from the hero's blows.</summary>
    internal readonly record struct Outcome(long Seed, bool Won, bool HeroDied, int Gametime, float BossHealth, float HeroHealth,
        double FightSeconds = 0, int Dodges = 0);

    internal static Outcome Fight(long seed, bool skills = true, int limitFrames = 60 * 60 * 6, bool untilDeath = false, float? health = null)
    {
        var options = RunOptions.Parse(new[] { "--headless", "--autoplay", "--seed", seed.ToString(), "--frames", "5000000" });
        var session = new GameSession(options, new StreetGame { Autoplay = () => new FistStreet.Autoplay.Autoplayer() }, new GameLog { EchoToStderr = false });
        var world = session.World;
        Arrival.UntilControl(session.Step);
        var hero = DataBase.FindPlayer();
        if (skills) hero.SKill[1] = hero.SKill[5] = hero.SKill[12] = 1;
        var p = hero.Transform.Position;
        hero.Transform.Position = new Vector3(508, p.Y, p.Z);
        if (health is float h) hero.Health = h;
        bool died = false, gliding = false;
        float bossHealth = float.NaN;
        int dodges = 0;
        double landed = double.NaN;
        for (int n = 0; n < limitFrames && !(DataBase.bossdie && BaseUi.Of(world).ScreensUp().Contains("win")); n++)
        {
            session.Step();
            world.Audio.ClearCommands();
            died |= DataBase.Playerdie;
            if (died && untilDeath) break;
            if (world.Find("Boss")?.GetComponent<Boss>() is not { } b) continue;
            bossHealth = b.health;
            if (double.IsNaN(landed) && DataBase.boss && !(b.isstop && !b.GetHurt)) landed = world.Time.Time;
            bool now = b.GetComponent<BossBrain>().正在闪避;
            if (now && !gliding) dodges++;
            gliding = now;
        }
        bool won = DataBase.bossdie && BaseUi.Of(world).ScreensUp().Contains("win");
        return new Outcome(seed, won, died, DataBase.DC.Gametime, bossHealth, hero.health, world.Time.Time - landed, dodges);
    }

    /// <summary>With the skills, the autoplay wins, and soon: it strikes in pairs, letting his hurt
    /// count fall back before the blow that would make him glide away, and strikes at him pinned
    /// at the arena's edge however close he stands (it used to step back and forth there, turning,
    /// for as long as he stood still; the fights took 85 to 150 s).</summary>
    [Fact]
    public void With_the_street_s_skills_the_autoplay_beats_the_boss_in_at_least_9_of_10_seeds()
    {
        var outcomes = Enumerable.Range(1, 10).Select(s => Fight(s)).ToList();
        var text = string.Join("; ", outcomes.Select(o => $"seed {o.Seed}: {(o.Won ? "won" : "lost")} at {o.Gametime} s after {o.FightSeconds:0} s of fight, {o.Dodges} dodges, boss {o.BossHealth}{(o.HeroDied ? ", hero died" : "")}"));
        Console.WriteLine(text);
        Assert.True(outcomes.Count(o => o.Won) >= 9, text);
        Assert.True(outcomes.Count(o => o.Won && o.FightSeconds <= 75) >= 9, text);
        Assert.True(outcomes.Sum(o => o.Dodges) <= outcomes.Count, text);
    }

    /// <summary>The skills are what win the fight: bare-handed, with the health the street
    /// usually leaves the hero by the arena (a third of it), the same play goes down before him.</summary>
    [Fact]
    public void Bare_handed_the_same_play_goes_down_before_the_boss_in_most_seeds()
    {
        var outcomes = Enumerable.Range(1, 3).Select(s => Fight(s, skills: false, untilDeath: true, health: 60)).ToList();
        var text = string.Join("; ", outcomes.Select(o => $"seed {o.Seed}: {(o.HeroDied ? "hero fell" : o.Won ? "won" : "neither")} at {o.Gametime} s, boss {o.BossHealth}"));
        Assert.True(outcomes.Count(o => o.HeroDied) >= 2, text);
    }
}
