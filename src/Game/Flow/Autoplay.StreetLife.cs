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
    /// <summary>Nearer than this to a wheel's hub the man's strike can reach (his circle and his reach).</summary>
    const float WheelDanger = 1.22f + 2f + 0.1f;
    /// <summary>Fight a rotating man from about this far from his hub (give or take <see cref="StandSlack"/>),
    /// level with it: the jabs reach him when he comes round nearest, and the third blow's lunge
    /// (2 units) stops outside his reach with the fire fist waiting there for him.</summary>
    const float WheelStandoff = 5.5f;
    const float StandSlack = 0.45f;
    /// <summary>A wheel this near ahead (or behind) is reason to think about it.</summary>
    const float WheelNear = 14f;

    /// <summary>Takes the frame when a rotating man is near: the key to tap, or false to leave the
    /// frame to the rest of the play.</summary>
    bool StreetLife(Player hero, Vector3 me, out Key key)
    {
        key = Key.None;
        var man = wheel = RotatingManFor(me);
        if (man == null) return false;
        var hub = man.Transform.Parent.Position;
        float dx = hub.X - me.X, dy = hub.Y - me.Y;
        bool fire = hero.HasSkill(1);
        if (fire)
        {
            // inside the man's circle and reach: straight out first, away from the hub
            if (new Vector2(dx, dy).Length() < WheelDanger)
            {
                Steer(-dx, -dy, 0.1f, 0.1f, run: false);
                return true;
            }
            float side = dx >= 0 ? 1 : -1;
            float standX = hub.X - side * WheelStandoff;
            // How much nearer the man than the stand he is. A key is held for a step or two after
            // it is let go, so he turns to face the man by walking at him from a little further back.
            float nearer = side * (me.X - standX);
            bool facing = hero.FaceDirection.X == side;
            if (facing && nearer >= -StandSlack && nearer <= StandSlack * 0.5f && MathF.Abs(dy) <= 0.3f)
            {
                if (!hero.IsAttack && !hero.isstop) key = hero.ContinuityAttack >= 3 ? Key.K : Key.J;
                return true;
            }
            float goal = facing ? (nearer < -StandSlack ? 0 : -2 * StandSlack) : (nearer <= -1.6f * StandSlack ? 0 : -2 * StandSlack);
            Steer(side * (goal - nearer), dy, 0.25f, goal == 0 ? StandSlack : 0.1f, run: MathF.Abs(goal - nearer) > 6);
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

    /// <summary>The rotating man being dealt with, kept until he is gone or left behind, so that
    /// between two wheels the hero does not turn from one to the other.</summary>
    RotateManBrain wheel;

    /// <summary>The rotating man being dealt with, or else the nearest one still on his wheel
    /// within <see cref="WheelNear"/> in x.</summary>
    RotateManBrain RotatingManFor(Vector3 me)
    {
        if (wheel != null && OnHisWheel(wheel, me, out _)) return wheel;
        RotateManBrain best = null;
        float bestD = WheelNear;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var man = SceneObject.Exists(all[i]) ? all[i].GetComponent<RotateManBrain>() : null;
            if (man != null && OnHisWheel(man, me, out float d) && d < bestD) { best = man; bestD = d; }
        }
        return best;
    }

    /// <summary>True when the man is still on the street with health, his hub within <see cref="WheelNear"/>
    /// in x (<paramref name="d"/>).</summary>
    static bool OnHisWheel(RotateManBrain man, Vector3 me, out float d)
    {
        d = float.MaxValue;
        var o = man.SceneObject;
        if (!SceneObject.Exists(o) || !o.ActiveInHierarchy || o.Transform.Parent == null) return false;
        if (o.GetComponent<Base>() is not { health: > 0 }) return false;
        d = MathF.Abs(o.Transform.Parent.Position.X - me.X);
        return d < WheelNear;
    }
}
