using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// What makes a blow read, for the eye only (the world's <see cref="ViewEffects"/>: nothing here
/// touches the game's state or its seeded random stream): the fighter hit flashes white for two
/// frames and sparks fly from the point of contact, away from the attacker; launches, blasts and
/// the boss's blows punch the view for a moment. All follow the player's shake and flash setting.
/// </summary>
static class HitShow
{
    /// <summary>How far the view punches, in world units, for each kind of jolt.</summary>
    const float LaunchPunch = 0.25f, BlastPunch = 0.45f, BossBlowPunch = 0.35f;

    /// <summary>The fighter has taken a blow from <paramref name="attacker"/> (null: from nowhere in particular).</summary>
    public static void Hit(Base target, SceneObject attacker)
    {
        if (target == null) return;
        var world = target.World;
        var o = target.SceneObject;
        world.View.Flash(o, 2);
        var at = o.Transform.Position;
        float side = attacker && attacker != o ? MathF.Sign(at.X - attacker.Transform.Position.X) : -target.FaceDirection.X;
        if (side == 0) side = 1;
        var contact = Contact(o, -side);
        world.View.ThrowSparks(contact, new Vector2(side, 0.35f));
    }

    /// <summary>A launch: the view jolts up.</summary>
    public static void Launch(World world) => world.View.Punch(new Vector2(0, 1), LaunchPunch);

    /// <summary>An explosion: the view jolts every way.</summary>
    public static void Blast(World world) => world.View.Punch(Vector2.Zero, BlastPunch);

    /// <summary>One of the boss's blows has landed on the hero: the view jolts along it.</summary>
    public static void BossBlow(World world, float direction) => world.View.Punch(new Vector2(direction, -0.3f), BossBlowPunch);

    /// <summary>Where a blow from the side <paramref name="from"/> (-1 left, 1 right) meets the
    /// fighter's drawn body: its edge on that side, at two thirds of its height.</summary>
    static Vector3 Contact(SceneObject o, float from)
    {
        var p = o.Transform.Position;
        var parts = GameState.Of(o.World).Struck;
        bool drawn = SpriteDrawList.TreeBounds(o, parts, out var min, out var max);
        parts.Clear();
        if (!drawn) return p;
        float centre = (min.X + max.X) * 0.5f, half = (max.X - min.X) * 0.5f;
        // the body's edge, not the far reach of a weapon or a limb: a third of the way out
        return new Vector3(centre + from * half * 0.35f, min.Y + (max.Y - min.Y) * 0.62f, p.Z);
    }
}
