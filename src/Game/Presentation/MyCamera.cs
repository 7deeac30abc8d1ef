using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// The main camera. During the opening it rides along with the arriving car (never moving left);
/// once the game has begun it keeps its x on the hero's, or on the look position a look-at point
/// has set, and follows the hero's height only while he walks the middle of the street. When a
/// look-at point at the boss mark or beyond sets the look position, the camera stops for good and
/// stages the boss's entrance. No smoothing: the camera jumps to its target every fixed step.
/// It holds the two music sources, the street's and the boss's.
/// </summary>
[Level.LevelComponent]
public class MyCamera : Component
{
    /// <summary>A look position this far along the street or beyond starts the boss.</summary>
    public const float BossPointX = 514.8f;
    /// <summary>The hero's height is followed only strictly between these two lines.</summary>
    const float FollowBelow = -12.96f, FollowAbove = -11.21185f;
    /// <summary>The camera's height over the hero's while it follows him.</summary>
    const float AboveHero = 3.41f;
    /// <summary>Below this squared length a look position counts as zero: the camera follows the hero.</summary>
    const float ZeroSquared = 9.9999994e-11f;

    const float BossViewSize = 15.14f;
    static readonly Vector3 HeroMark = new(504.2907f, -11.78f, -5.89f);
    static readonly Vector3 BossAppears = new(501.1f, 13.72f, -2.54f);
    static readonly Vector3 BossMark = new(541.85f, -11.63f, -5.815f);

    public AudioSource normalmusic;
    public AudioSource bossmusic;
    /// <summary>Where the camera holds; zero: it follows the hero. Written by look-at points.</summary>
    public Vector3 lookpos;
    SceneObject 汽车;

    protected override void OnStart() => 汽车 = World.Find("汽车");

    protected override void OnFixedStep()
    {
        var p = Transform.Position;
        if (!DataBase.GameBegin)
        {
            if (汽车 && p.X < 汽车.Transform.Position.X) Transform.Position = new Vector3(汽车.Transform.Position.X, p.Y, p.Z);
            return;
        }
        if (lookpos.X >= BossPointX)
        {
            if (!DataBase.boss) StartRoutine(BossOut(), nameof(BossOut));
            return;
        }
        if (DataBase.boss) return;

        var hero = DataBase.FindPlayer();
        if (hero == null) return;
        var h = hero.Transform.Position;
        float x = lookpos.LengthSquared() < ZeroSquared ? h.X : lookpos.X;
        Transform.Position = p = new Vector3(x, p.Y, p.Z);
        if (h.Y > FollowBelow && h.Y < FollowAbove) Transform.Position = new Vector3(p.X, h.Y + AboveHero, p.Z);
    }

    /// <summary>The boss's entrance: the view widens, the hero is carried to his mark, the boss flies
    /// in to the sound of a helicopter and the boss music, his aura fades in, and the fight begins.</summary>
    IEnumerator<Wait> BossOut()
    {
        var camera = GetComponent<Camera2D>();
        if (camera != null) Tweens.CameraSize(camera, BossViewSize, 1f);
        DataBase.boss = true;
        var hero = DataBase.Player;
        hero.FlyState = false;

        if (!DataBase.AllFx.TryGetValue("Boss", out var template))
            throw new KeyNotFoundException($"{DataBase.DC.SceneObject.Path}: no template named 'Boss' in DataCenter.allFx");
        var boss = World.Clone(template);
        var brain = boss.GetComponent<Base>();
        if (brain != null) brain.isstop = true;
        boss.GetComponent<Animator>()?.Play("fly");

        Tweens.Move(hero.Transform, HeroMark, 4f);
        boss.Transform.Position = BossAppears;
        DataBase.AudioCenter.PlaySound("直升机", Transform.Position);
        normalmusic?.Stop();
        bossmusic?.Play();
        Tweens.Move(boss.Transform, BossMark, 4f);
        yield return Wait.Seconds(2f);

        if (boss.Transform.ChildCount > 0)
        {
            var first = boss.Transform.GetChild(0).SceneObject;
            first.SetActive(true);
            var sprite = first.GetComponent<SpriteRenderer>();
            if (sprite != null)
            {
                sprite.Alpha = 0;
                yield return Wait.For(Tweens.Fade(sprite, 1f, 2f));
            }
        }
        if (brain != null) brain.isstop = false;
    }
}
