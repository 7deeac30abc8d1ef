using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Flow;
using FistStreet.Game.Hero;

namespace FistStreet.Autoplay;

/// <summary>The street life's own way of playing. Hoppers are in the air nearly all the time,
/// where the ordinary fight waits for its fighter to come down: the hero keeps clear of where a
/// hopper lands and, while it rises, runs in on the lane it took off from and jabs it in the air. Small fighters throw down their own lane: the
/// hero comes at them just off it. The rotating men on their wheels hit hard
/// within 2 units and cannot be hurt before the fire fist, so the hero keeps out of their reach
/// (passing above or below the wheel) until he has it, and then fights each from just outside
/// its reach, in the lane of its hub, chaining J, J and K: the third blow casts the fire fist,
/// which waits by him for the man to come round.</summary>
public sealed partial class Autoplayer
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

    /// <summary>Takes the frame when a rotating man, a hopper or a small fighter is near: the key to
    /// tap, or false to leave the frame to the rest of the play.</summary>
    bool StreetLife(Player hero, Vector3 me, out Key key)
        => Wheel(hero, me, out key) || Hopper(hero, me, out key) || SmallFighter(hero, me, out key);

    /// <summary>A small fighter this near is dealt with its own way.</summary>
    const float SmallFighterNear = 16f;
    /// <summary>A small fighter throws only with the hero within 0.3 of its lane, and a punch
    /// reaches 1 across: the hero comes at it this far off its lane.</summary>
    const float OffLane = 0.65f;

    /// <summary>Closes in on a small fighter off its lane, so it does not throw, and jabs it from
    /// there (the punch reaches across the lanes its fire fist needs).</summary>
    bool SmallFighter(Player hero, Vector3 me, out Key key)
    {
        key = Key.None;
        var mini = NearestAwake<minimoss>(me, SmallFighterNear);
        if (mini == null) return false;
        var p = GroundOf(mini);
        float off = me.Y >= p.Y ? OffLane : -OffLane;
        if (p.Y + off > StreetTop || p.Y + off < StreetBottom) off = -off;
        float dx = p.X - me.X, dy = p.Y + off - me.Y, side = dx >= 0 ? 1 : -1;
        if (MathF.Abs(dy) <= 0.2f && MathF.Abs(dx) <= 3.5f && MathF.Abs(dx) >= 1.2f)
        {
            key = FaceAndHit(hero, side, chain: true);
            return true;
        }
        Steer(p.X - side * 2.4f - me.X, dy, 0.12f, 0.3f, run: MathF.Abs(dx) > 5);
        return true;
    }

    /// <summary>A hopper this near (on the street's plane, measured at its ground line) is fought in the air.</summary>
    const float HopperNear = 12f;
    /// <summary>Jab a hopper from this far off in x: inside the punch's reach (4.5), not under it.</summary>
    const float HopperStandoff = 3.2f;

    /// <summary>Its shockwave reaches 6 round where it lands: the hero waits this far off.</summary>
    const float HopperClear = 7f;

    /// <summary>A hopper: waited for out of its shockwave's reach, jabbed in the air while it rises.</summary>
    bool Hopper(Player hero, Vector3 me, out Key key)
    {
        key = Key.None;
        var hop = NearestAwake<Game.Skills.Jump>(me, HopperNear);
        if (hop == null) return false;
        var p = GroundOf(hop);
        float dx = p.X - me.X, dy = p.Y - me.Y, side = dx >= 0 ? 1 : -1;
        // Its landing sets off a shockwave 6 round it: close in only while it is on its way up,
        // jab, and be off before it comes down.
        var body = hop.GetComponent<Body2D>();
        bool rising = hop.Sky && body != null && body.Velocity.Y > 2f;
        if (!rising)
        {
            float away = HopperClear - Vector2.Distance(Flat(me), Flat(p));
            if (away > 0) Steer(-side * away - 0.5f * side, 0, LaneBand, 0.3f, run: true);
            return true;
        }
        if (MathF.Abs(dy) <= LaneBand && MathF.Abs(dx) <= HopperStandoff + 1 && MathF.Abs(dx) >= HopperStandoff - 1.5f)
        {
            key = FaceAndHit(hero, side, chain: false);   // jabs only: the third blow's lunge would carry him under it
            return true;
        }
        Steer(p.X - side * HopperStandoff - me.X, dy, LaneBand * 0.6f, 0.3f, run: true);
        return true;
    }

    /// <summary>A rotating man: kept clear of until the hero has the fire fist, then fought from the stand.</summary>
    bool Wheel(Player hero, Vector3 me, out Key key)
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
                key = FaceAndHit(hero, side, chain: true);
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

    /// <summary>Turns to face the fighter's side (holding that way), then taps the next blow once the
    /// last is over: J, J and, in a <paramref name="chain"/>, K for the third.</summary>
    Key FaceAndHit(Player hero, float side, bool chain)
    {
        if (hero.FaceDirection.X != side)
        {
            want[side > 0 ? Right : Left] = true;
            return Key.None;
        }
        if (hero.IsAttack || hero.isstop) return Key.None;
        return chain && hero.ContinuityAttack >= 3 ? Key.K : Key.J;
    }

    /// <summary>The nearest fighter carrying a <typeparamref name="T"/> that is awake, alive, not
    /// invulnerable and not given up on, measured at its ground line, within <paramref name="within"/>.</summary>
    Base NearestAwake<T>(Vector3 me, float within) where T : Component
    {
        Base best = null;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || ignoredUntil.ContainsKey(o) || o.GetComponent<T>() == null) continue;
            var b = o.GetComponent<Base>();
            if (b == null || !b.BrainBegin || b.God || b.health <= 0) continue;
            float d = Vector2.Distance(Flat(me), Flat(GroundOf(b)));
            if (d < within) { best = b; within = d; }
        }
        return best;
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
