using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Hero;

namespace FistStreet.Game.Flow;

/// <summary>The street life's own way of playing: the rotating men on their wheels hit hard
/// within 2 units and cannot be hurt before the fire fist, so the hero keeps out of their reach
/// (passing above or below the wheel) until he has it, and then fights each from just outside
/// its reach, in the lane of its hub, chaining J, J and K: the third blow casts the fire fist,
/// which waits by him for the man to come round.</summary>
public sealed partial class Autoplay
{
    /// <summary>Keep this far from a wheel's hub while passing: the man's circle and his reach, and some room.</summary>
    const float WheelClear = 1.3f + 2f + 1.2f;
    /// <summary>Fight a rotating man from this far from his hub (give or take <see cref="StandSlack"/>),
    /// level with it: outside his reach when he comes round nearest, and near enough for the
    /// punches and, often, the waiting fire fist.</summary>
    const float WheelStandoff = 4f;
    const float StandSlack = 0.5f;
    /// <summary>A wheel this near ahead (or behind) is reason to think about it.</summary>
    const float WheelNear = 14f;

    /// <summary>Takes the frame when a rotating man is near: the key to tap, or false to leave the
    /// frame to the rest of the play.</summary>
    bool StreetLife(Player hero, Vector3 me, out Key key)
    {
        key = Key.None;
        var man = NearestRotatingMan(me);
        if (man == null) return false;
        var hub = man.Transform.Parent.Position;
        float dx = hub.X - me.X, dy = hub.Y - me.Y;
        bool fire = hero.HasSkill(1);
        if (fire)
        {
            float side = dx >= 0 ? 1 : -1;
            float standX = hub.X - side * WheelStandoff;
            if (MathF.Abs(standX - me.X) > StandSlack || MathF.Abs(dy) > 0.3f)
            {
                Steer(standX - me.X, dy, 0.25f, StandSlack * 0.5f, run: MathF.Abs(standX - me.X) > 6);
                return true;
            }
            if (hero.FaceDirection.X != side)
            {
                want[side > 0 ? Right : Left] = true;
                return true;
            }
            if (!hero.IsAttack && !hero.isstop) key = hero.ContinuityAttack >= 3 ? Key.K : Key.J;
            return true;
        }
        // No fire yet: only steer round the wheel; whatever else is going on plays as usual.
        if (new Vector2(dx, dy).Length() >= WheelClear + 1.5f && (MathF.Abs(dy) >= WheelClear || MathF.Abs(dx) > WheelClear + 3f)) return false;
        float awayY = PassingLane(hub.Y, me.Y);
        bool inLane = MathF.Abs(awayY - me.Y) <= 0.3f;
        if (!inLane) want[awayY > me.Y ? Up : Down] = true;
        // on the passing lane, or once the wheel is behind or still far enough ahead, on to the right
        want[Right] = inLane || dx < 0 || dx > WheelClear;
        return true;
    }

    /// <summary>The lane above or below a wheel that keeps clear of it, the nearer one that lies on the street.</summary>
    static float PassingLane(float hubY, float y)
    {
        float above = hubY + WheelClear, below = hubY - WheelClear;
        bool aboveFits = above <= StreetTop, belowFits = below >= StreetBottom;
        if (aboveFits && (!belowFits || MathF.Abs(above - y) <= MathF.Abs(below - y))) return above;
        return belowFits ? below : y;
    }

    /// <summary>The nearest rotating man still on his wheel within <see cref="WheelNear"/> in x.</summary>
    static RotateManBrain NearestRotatingMan(Vector3 me)
    {
        RotateManBrain best = null;
        float bestD = WheelNear;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || !o.ActiveInHierarchy || o.Transform.Parent == null) continue;
            var man = o.GetComponent<RotateManBrain>();
            if (man == null || o.GetComponent<Base>() is not { health: > 0 }) continue;
            float d = MathF.Abs(o.Transform.Parent.Position.X - me.X);
            if (d < bestD) { best = man; bestD = d; }
        }
        return best;
    }
}
