using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Game.SetPieces;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The real street with the hero taken to the pitch, where the football squad plays (the
/// underpass's fighters next door are taken off before they are placed: the tests here are about the squad).</summary>
sealed class PitchStreet
{
    public readonly World World;

    public PitchStreet(float heroX = 100, float heroY = -11)
    {
        World = new World(1, new GameLog { EchoToStderr = false });
        new StreetGame().Load(World);
        UnderpassStreet.TakeOffItsFighters(World);
        World.Frame();
        Assert.True(World.Ui.Click("Button_Start"));
        World.Frame();
        Arrival.UntilControl(World.Frame);
        PlaceHero(heroX, heroY);
    }

    public Player Hero => DataBase.FindPlayer();
    public football Captain => World.FindComponent<football>();
    public SceneObject Footballer(int n) => World.Find("football" + n);

    /// <summary>Puts the hero there and runs on until the stretch's title has gone and a step has seen him.</summary>
    public void PlaceHero(float x, float y)
    {
        Hero.Transform.Position = new Vector3(x, y, 0.5f * y);
        World.Frame();
        while (World.Time.TimeScale == 0) World.Frame();
        Hero.Transform.Position = new Vector3(x, y, 0.5f * y);
        long steps = World.Time.FixedSteps;
        while (World.Time.FixedSteps == steps) World.Frame();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(); }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>Runs until every footballer is hovering at his post; returns the frames it took.</summary>
    public int UntilPosted()
    {
        for (int n = 0; n < 600; n++)
        {
            if (Captain.isallrepare && !Captain.over) return n;
            World.Frame();
        }
        throw new Xunit.Sdk.XunitException("the footballers never all reached their posts");
    }
}

public class PitchTests
{
    static readonly (string Name, Vector3 Post, float Ground)[] Posts =
    {
        ("football1", new(92.67f, -0.71f, -9f), -6.39f),
        ("football2", new(91.25f, -10.88f, -9f), -13.03f),
        ("football3", new(117.65f, -11.48f, -9f), -13.03f),
        ("football4", new(116.23f, -0.96f, -9f), -6.39f),
    };

    /// <summary>Woken by the hero, each footballer flies to his own post in a second and stays on
    /// it, his body not falling, through the half second before he settles; then he wears the
    /// ring, turns angry and bobs about the post, blows no longer stunning him.</summary>
    [Fact]
    public void Woken_footballers_fly_to_their_posts_and_hover_there_wearing_the_ring()
    {
        var pitch = new PitchStreet(heroX: 70);
        var boys = Posts.Select(p => pitch.Footballer(int.Parse(p.Name[^1..]))).ToArray();
        Assert.All(boys, b => Assert.Equal("walk", b.GetComponent<Animator>().CurrentStateName));
        pitch.PlaceHero(100, -11);
        pitch.Frames(3);   // the next step after the hero's wake-up sends them up
        Assert.All(boys, b => Assert.True(b.GetComponent<FistStreet.Game.Core.Base>().Sky, $"{b.Name} did not take off"));
        pitch.Seconds(1f);
        var arrived = boys.Select(b => b.Transform.Position).ToArray();
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(Posts[i].Post, arrived[i]) < 0.01f, $"{Posts[i].Name} reached {arrived[i]}, not its post");
        for (int f = 0; f < 24; f++)   // up to the half second's end, when the hover begins
        {
            pitch.Frames(1);
            for (int i = 0; i < 4; i++)
                Assert.True(Vector3.Distance(Posts[i].Post, boys[i].Transform.Position) < 0.01f, $"{Posts[i].Name} slipped off its post to {boys[i].Transform.Position}");
        }
        pitch.UntilPosted();
        for (int i = 0; i < 4; i++)
        {
            var b = boys[i].GetComponent<FistStreet.Game.Core.Base>();
            var boy = boys[i].GetComponent<footboy>();
            Assert.Equal(Posts[i].Ground, b.Ground_y);
            Assert.True(b.ImmuneGetattack);
            Assert.Equal("angry", boys[i].GetComponent<Animator>().CurrentStateName);
            var feet = boys[i].Transform.GetChild(3);
            Assert.Equal(1, feet.ChildCount);
            Assert.Equal("八卦脚环", feet.GetChild(0).SceneObject.Name);
            Assert.True(Vector3.Distance(Posts[i].Post, boy.skypos) < 0.01f);
        }
        // bobbing: up to a unit over and under the post, never landing, and a blow does not stun
        var heights = new List<float>();
        boys[1].GetComponent<FistStreet.Game.Core.Base>().GetAttack(5, pitch.Hero.SceneObject);
        for (int f = 0; f < 200; f++) { pitch.Frames(1); heights.Add(boys[1].Transform.Position.Y - Posts[1].Post.Y); }
        Assert.InRange(heights.Min(), -1.05f, -0.9f);
        Assert.InRange(heights.Max(), 0.9f, 1.05f);
        Assert.True(boys[1].GetComponent<FistStreet.Game.Core.Base>().Sky);
        Assert.False(boys[1].GetComponent<FistStreet.Game.Core.Base>().isstop);
    }

    /// <summary>Before the hero comes, a footballer who gets within 0.5 of the ball facing left
    /// kicks it up and to the left; it comes down again on the line it was kicked from.</summary>
    [Fact]
    public void A_footballer_at_the_ball_kicks_it_the_way_he_faces_and_it_lands_back_on_its_line()
    {
        var pitch = new PitchStreet(heroX: 40);
        var ball = pitch.World.Find("足球");
        var at = ball.Transform.Position;
        var boy = pitch.Footballer(1);
        boy.Transform.Position = at + new Vector3(0.2f, 0, 0);   // right of it: he faces left, to the ball
        var body = ball.GetComponent<Body2D>();
        pitch.Frames(2);
        var b = ball.GetComponent<FistStreet.Game.Core.Base>();
        Assert.True(b.Sky, "the ball was kicked up");
        Assert.Equal(-1, boy.GetComponent<FistStreet.Game.Core.Base>().FaceDirection.X);
        Assert.True(body.Velocity.X < 0 && body.Velocity.Y > 0, $"kicked up and to the left: velocity {body.Velocity}");
        boy.Transform.Position = at + new Vector3(5, 0, 0);   // out of the way before it comes down
        float highest = at.Y;
        for (int f = 0; f < 120 && b.Sky; f++) { pitch.Frames(1); highest = MathF.Max(highest, ball.Transform.Position.Y); }
        Assert.False(b.Sky, "it came down");
        Assert.Equal(at.Y, ball.Transform.Position.Y, 3);
        Assert.True(ball.Transform.Position.X < at.X - 2, $"it flew a few units to the left, to x {ball.Transform.Position.X}");
        Assert.True(highest > at.Y + 0.5f);
    }

    /// <summary>With the whole squad posted and the hero 19 units off, the captain leaps within
    /// 0.1 s: up 8 in a second, two full turns in two, the seal on the hero (who is sealed 0.4 s
    /// later); at 1.5 s he is on the hero and strikes him for 10, then he rests.</summary>
    [Fact]
    public void Once_the_squad_is_posted_the_captain_leaps_seals_the_hero_dives_and_strikes()
    {
        var pitch = new PitchStreet(heroX: 100);
        var captain = pitch.Captain;
        var hero = pitch.Hero;
        captain.Transform.Position = new Vector3(119, -11, -5.5f);   // 19 units off the hero
        pitch.UntilPosted();
        int waited = 0;
        float startY = captain.Transform.Position.Y;
        while (!captain.InTheAir) { pitch.Frames(1); Assert.True(++waited <= 7, "the captain did not leap within 0.1 s"); }
        var heroAt = hero.Transform.Position;
        float health = hero.health;
        pitch.Frames(1);
        var seal = pitch.World.Find("封印");
        Assert.NotNull(seal);
        Assert.Equal(heroAt, seal.Transform.Position);
        pitch.Seconds(0.45f);
        Assert.True(hero.Seal, "the seal froze the hero");
        pitch.Seconds(0.6f);
        Assert.InRange(captain.Transform.Position.Y - startY, 7.9f, 8.01f);
        Assert.Equal(health, hero.health);
        pitch.Seconds(0.5f);
        Assert.True(Vector3.Distance(heroAt, captain.Transform.Position) < 0.5f, $"the captain dived onto the hero at {heroAt}, he is at {captain.Transform.Position}");
        Assert.Equal(health - 10, hero.health);
        pitch.Seconds(0.5f);
        Assert.Equal(720, captain.Transform.LocalEulerAngles.Z, 1);
        // resting: no second strike within the 2.6 s after the first
        pitch.Seconds(2f);
        Assert.Equal(health - 10, hero.health);
        Assert.False(captain.InTheAir);
    }

    /// <summary>A hero 20 units off in x, or at x 165 and beyond, is never attacked.</summary>
    [Theory]
    [InlineData(100f, 120f)]
    [InlineData(165f, 160f)]
    public void The_captain_leaves_a_hero_alone_from_20_units_off_or_past_x_165(float heroX, float captainX)
    {
        var pitch = new PitchStreet(heroX: 100);
        pitch.UntilPosted();
        var captain = pitch.Captain;
        pitch.PlaceHero(heroX, -11);
        captain.Transform.Position = new Vector3(captainX, -11, -5.5f);
        // a leap he began before the hero was moved away is let come down first
        for (int f = 0; f < 600 && captain.InTheAir; f++)
        {
            pitch.Hero.Transform.Position = new Vector3(heroX, -11, -5.5f);
            pitch.Frames(1);
        }
        captain.Transform.Position = new Vector3(captainX, -11, -5.5f);
        for (int f = 0; f < 300; f++)
        {
            pitch.Hero.Transform.Position = new Vector3(heroX, -11, -5.5f);
            pitch.Frames(1);
            Assert.False(captain.InTheAir, $"frame {f}: the captain leapt at a hero at x {heroX}");
        }
    }

    /// <summary>A blow on the captain sends him to the first footballer left, whom he reaches in
    /// 0.3 s and strikes for 100 at 0.6 s; one destroyed meanwhile is not struck, and nobody else is.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blow_on_the_captain_sends_him_to_strike_his_first_footballer_if_he_is_still_there(bool destroyedMeanwhile)
    {
        var pitch = new PitchStreet(heroX: 100);
        var captain = pitch.Captain;
        captain.Transform.Position = new Vector3(125, -11, -5.5f);   // too far off the hero to attack him
        pitch.UntilPosted();
        var first = pitch.Footballer(1);
        var others = Enumerable.Range(2, 3).Select(n => pitch.Footballer(n).GetComponent<FistStreet.Game.Core.Base>()).ToArray();
        var heroHealth = pitch.Hero.health;
        captain.GetAttack(5, pitch.Hero.SceneObject);
        Assert.Equal(145, captain.health);
        Assert.Same(first, captain.aim);
        var post = first.Transform.Position;
        pitch.Seconds(0.32f);
        var at = captain.Transform.Position;
        Assert.True(MathF.Abs(post.X - at.X) < 0.01f && MathF.Abs(post.Y - at.Y) < 0.01f, $"the captain rushed to {at}, his footballer was at {post}");
        if (destroyedMeanwhile) pitch.World.Destroy(first);
        int punches = Punches(pitch.World);
        pitch.Seconds(0.32f);
        if (destroyedMeanwhile) Assert.Equal(punches, Punches(pitch.World));   // not a sound of a blow
        else Assert.True(Punches(pitch.World) > punches, "the strike was heard");
        if (destroyedMeanwhile)
        {
            Assert.False(SceneObject.Exists(first));
            Assert.Equal(145f / 150f, DataBase.NormalBar, 3);   // the bar still shows the captain: nobody was struck
        }
        else
        {
            Assert.Equal(0, first.GetComponent<FistStreet.Game.Core.Base>().health);
            Assert.Equal("Die", first.GetComponent<Animator>().CurrentStateName);
            Assert.Equal(0, DataBase.NormalBar);
        }
        Assert.All(others, b => Assert.Equal(100, b.health));
        Assert.Equal(heroHealth, pitch.Hero.health);
        Assert.DoesNotContain(pitch.World.Log.Lines, l => l.StartsWith("error in ", StringComparison.Ordinal));
    }

    static int Punches(World world) => world.Audio.PlayCounts.TryGetValue("14_sound_HardPunch3.wav", out int n) ? n : 0;

    /// <summary>Every blow on the captain knocks out a footballer, who fades out over his 100
    /// steps of "Die" and leaves the pitch; with all four gone the captain comes down to the grass
    /// and attacks no more, and a blow that takes his health to exactly 0 makes him fall and leave
    /// too, handing the hero the skill he carries.</summary>
    [Fact]
    public void Blows_on_the_captain_knock_out_the_squad_then_he_falls_himself()
    {
        var pitch = new PitchStreet(heroX: 100);
        var captain = pitch.Captain;
        captain.haveskill = 5;
        captain.Transform.Position = new Vector3(125, -11, -5.5f);
        pitch.UntilPosted();
        pitch.PlaceHero(145, -11);   // 20 units and more off every post: no attacks meanwhile
        var hero = pitch.Hero;
        for (int n = 1; n <= 4; n++)
        {
            var boy = pitch.Footballer(n);
            captain.GetAttack(1, hero.SceneObject);
            long struck = -1;
            while (SceneObject.Exists(boy))
            {
                pitch.Frames(1);
                if (struck < 0 && boy.GetComponent<FistStreet.Game.Core.Base>().health <= 0) struck = pitch.World.Time.FixedSteps;
                if (struck >= 0 && !boy.ActiveSelf) break;
                Assert.True(pitch.World.Time.FixedSteps - struck < 200 || struck < 0, $"{boy.Name} never left the pitch");
            }
            Assert.True(pitch.World.Time.FixedSteps - struck >= 100, "he left before he had faded out");
            var parts = new List<SpriteRenderer>();
            boy.GetComponentsInChildren(parts);
            Assert.All(parts, r => Assert.Equal(0, r.Alpha));
            Assert.DoesNotContain(boy, DataBase.AllEnemy);
            pitch.Seconds(3.1f);
            Assert.False(SceneObject.Exists(boy), $"{boy.Name} is destroyed 3 s after he left");
        }
        pitch.Frames(2);
        Assert.True(captain.over);
        pitch.Seconds(1);
        Assert.False(captain.InTheAir);
        Assert.InRange(captain.Transform.Position.Y, -16.6f, -5.48f);   // down from the last post, on the grass

        // the hero right beside him: no more attacks, blows only cost him health
        pitch.PlaceHero(120, -11);
        float health = hero.health;
        for (int f = 0; f < 300; f++) { pitch.Frames(1); Assert.False(captain.InTheAir); }
        Assert.Equal(health, hero.health);
        captain.GetAttack(captain.health, hero.SceneObject);
        Assert.Equal(0, captain.health);
        pitch.Frames(2);
        Assert.Equal("Die", captain.GetComponent<Animator>().CurrentStateName);
        pitch.Seconds(1.5f);
        Assert.False(captain.SceneObject.ActiveSelf);
        Assert.DoesNotContain(captain.SceneObject, DataBase.AllEnemy);
        Assert.Equal(1, hero.SKill[5]);
    }

    /// <summary>A level without the foot ring loses only the ring: one log line, and the squad
    /// posts and the captain attacks as ever.</summary>
    [Fact]
    public void Without_the_ring_template_the_squad_hovers_bare_and_says_so_once()
    {
        var pitch = new PitchStreet(heroX: 70);
        DataBase.AllFx.Remove("八卦脚环");
        pitch.PlaceHero(100, -11);
        pitch.UntilPosted();
        Assert.Equal(0, pitch.Footballer(1).Transform.GetChild(3).ChildCount);
        Assert.Single(pitch.World.Log.Lines, l => l.Contains("'八卦脚环'", StringComparison.Ordinal));
        pitch.Seconds(0.2f);
        Assert.True(pitch.Captain.InTheAir, "the captain attacks all the same");
    }

    /// <summary>A squad with a name left without a place is refused before play, the line
    /// naming the file, the spawner and the field.</summary>
    [Fact]
    public void A_squad_name_without_a_place_is_refused_naming_file_spawner_and_field()
    {
        string root = LevelTests.BrokenContent("level/stretch_pitch.json", ", [105.2, -9.2, 0]]", "]");
        try
        {
            var (code, err) = LevelTests.RunProgram(root, "--check");
            Assert.Equal(FistStreet.Engine.Hosting.HostProgram.ExitBadInput, code);
            Assert.Contains("stretch_pitch.json: PitchSquad: field 'SquadSpawn.positions': 3 places for 4 names", err.Split('\n')[0]);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    // ---------------------------------------------------------------- in the window

    const int W = 1440, H = 720;
    /// <summary>Pixels a unit on screen: the view is 18 units high.</summary>
    const float Scale = H / 18f;

    /// <summary>On the pitch as a player sees it: each footballer hovers at his post in the
    /// squad's blue, the gold ring at his feet, and the captain stands by in red.</summary>
    [WindowFact]
    public void The_squad_is_drawn_at_the_posts_in_blue_with_gold_rings_and_the_captain_in_red()
    {
        var pitch = new PitchStreet(heroX: 108);
        pitch.UntilPosted();
        pitch.Seconds(3f);   // the captain's first attack is over: he stands on the grass
        var shot = WindowTests.DrawInWindow(pitch.World, W, H);
        var eye = pitch.World.Camera.Transform.Position;
        (int X, int Y) Screen(Vector3 p) => ((int)(W / 2 + (p.X - eye.X) * Scale), (int)(H / 2 - (p.Y - eye.Y) * Scale));
        int Count((int X, int Y) at, int left, int right, int up, int down, Func<FistStreet.Engine.Art.Rgba, bool> kind)
        {
            int n = 0;
            for (int y = Math.Max(0, at.Y - up); y < Math.Min(H, at.Y + down); y++)
                for (int x = Math.Max(0, at.X - left); x < Math.Min(W, at.X + right); x++)
                    if (kind(shot.GetPixel(x, y))) n++;
            return n;
        }
        static bool KitBlue(FistStreet.Engine.Art.Rgba c) => c.B > 170 && c.R < 110 && c.G > 70 && c.G < 150;
        static bool RingGold(FistStreet.Engine.Art.Rgba c) => c.R > 220 && c.G > 170 && c.B < 150;
        static bool CaptainRed(FistStreet.Engine.Art.Rgba c) => c.R > 180 && c.G < 90 && c.B < 80;
        for (int n = 1; n <= 4; n++)
        {
            var boy = pitch.Footballer(n).Transform;
            var at = Screen(boy.Position);
            Assert.True(Count(at, 40, 40, 40, 60, KitBlue) > 300, $"{boy.SceneObject.Name}'s blue shirt at {at}");
            var feet = Screen(boy.GetChild(3).Position);
            Assert.True(Count(feet, 50, 50, 12, 12, RingGold) > 40, $"{boy.SceneObject.Name}'s ring at {feet}");
            Assert.True(Count(at, 40, 40, 40, 60, CaptainRed) < 20, $"{boy.SceneObject.Name} wears no red");
        }
        var captain = Screen(pitch.Captain.Transform.Position);
        Assert.True(Count(captain, 45, 45, 150, 0, CaptainRed) > 400, $"the captain's red shirt above {captain}");
        Assert.True(Count(captain, 45, 45, 150, 0, KitBlue) < 20, "the captain wears no blue");
    }

    // ---------------------------------------------------------------- the autoplay

    /// <summary>--autoplay gets past the squad, whatever the seed: it waits on the pitch for the
    /// captain, hits him back when he is down, and beats him once his footballers are gone.</summary>
    // Watched until the hero is past the pitch: a death further on starts the game over, squad and all.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Autoplay_beats_the_squad(long seed)
    {
        var run = new AutoplayRun(seed, 5 * 60 * 60);   // from the start: the fire fist and the wheels come first
        long past = -1;   // the frame he went past, and then the fallen captain's three seconds on the grass
        run.Play(until: () =>
        {
            if (past < 0 && run.FarthestX > 135) past = run.World.Time.Frame;
            return past >= 0 && run.World.Time.Frame - past > 4 * 60;
        });
        Assert.Equal(0, run.Live("FootballCaptain"));
        Assert.Equal(0, run.Live("football1") + run.Live("football2") + run.Live("football3") + run.Live("football4"));
        Assert.True(run.FarthestX > 130, $"seed {seed}: the hero walked on past the pitch (reached x {run.FarthestX:0.#})");
        Assert.Empty(run.Faults);
    }
}
