using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game;
using FistStreet.Game.Enemies;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>Blows that read: a flash, sparks and a punch of the view, for the eye only.</summary>
public class HitShowTests
{
    /// <summary>A punch from the hero on his right: the thug's sprites flash for two frames drawn,
    /// the sparks fly right (away from the hero) from his body, and a heavy blow's launch punches
    /// the view for no longer than 0.12 s.</summary>
    [Fact]
    public void A_blow_flashes_the_fighter_throws_sparks_away_from_the_attacker_and_a_launch_punches_the_view()
    {
        var street = new RealStreet();
        var hero = street.Hero.Transform.Position;
        var thug = street.Place<EnemyBase>("walker", hero.X + 2, hero.Y);
        var sprites = new List<SpriteRenderer>();
        thug.SceneObject.GetComponentsInChildren(sprites);

        thug.GetAttack(5, street.Hero.SceneObject);
        street.Frames(1);
        Assert.Contains(sprites, r => r.Flash > 0.5f);
        var sparks = street.World.View.Flying.ToArray();
        Assert.NotEmpty(sparks);
        Assert.All(sparks, s => Assert.True(s.Velocity.X > 0, $"a spark flies {s.Velocity}, towards the attacker"));
        Assert.All(sparks, s => Assert.InRange(s.Position.X, hero.X, hero.X + 6));
        street.Frames(1);
        Assert.Contains(sprites, r => r.Flash > 0.5f);
        street.Frames(1);
        Assert.All(sprites, r => Assert.Equal(0f, r.Flash));

        thug.GetAttack(20, street.Hero.SceneObject);   // heavy: he is launched
        int punched = 0;
        for (int i = 0; i < 60; i++)
        {
            street.Frames(1);
            if (street.World.View.PunchOffset != Vector2.Zero) punched++;
        }
        Assert.InRange(punched, 1, 8);   // 0.12 s is 7.2 frames
    }

    /// <summary>With shakes and flashes off nothing of it shows, and with them full the game
    /// plays exactly the same: the same seed gives the same report, byte for byte.</summary>
    [Fact]
    public void The_setting_turns_it_off_and_the_game_plays_the_same_either_way()
    {
        byte[] Play(ShakeLevel level, out int shown)
        {
            var session = new GameSession(RunOptions.Parse(new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "4000" }),
                new FistStreet.Game.Level.StreetGame { Autoplay = () => new FistStreet.Autoplay.Autoplayer() }, new GameLog { EchoToStderr = false });
            session.World.Options.Shake = level;
            shown = 0;
            for (int i = 0; i < 4000; i++)
            {
                session.Step();
                if (session.World.View.Flying.Length > 0 || session.World.Camera?.ShakeOffset != Vector3.Zero) shown++;
            }
            return session.Report.Write(session.World);
        }
        var full = Play(ShakeLevel.Full, out int shownFull);
        var off = Play(ShakeLevel.Off, out int shownOff);
        Assert.True(shownFull > 20, $"sparks or punches in only {shownFull} frames of a fight");
        Assert.Equal(0, shownOff);
        Assert.Equal(full, off);
    }
}
