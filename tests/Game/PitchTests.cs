using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Game.SetPieces;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The real street with the hero taken to the pitch, where the football squad plays.</summary>
sealed class PitchStreet
{
    public readonly World World;

    public PitchStreet(float heroX = 100, float heroY = -11)
    {
        World = new World(1, new GameLog { EchoToStderr = false });
        new StreetGame().Load(World);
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
}
