using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Flow;
using FistStreet.Game.Hero;
using FistStreet.Game.Skills;

namespace FistStreet.Autoplay;

/// <summary>The underpass's own way of playing. The hero never stands where harm is on its way:
/// where a hopper is about to come down (its landing shakes the street 6 round), in the lane of a
/// small fighter free to throw (it throws once he is within 0.3 of it), or on the way of a fist
/// thrown (it cannot be outrun along its lane, only stepped out of, on the side he is on); when he
/// is, or is about to step there, he goes to the nearest spot none of them reaches, leaving a
/// hopper's band if he can. Small fighters are come at from just off their lane and hit from
/// within reach; a hopper, once they are gone, is met in its lane with a running heavy blow just
/// before it lands, which knocks it out before its shockwave; the walker who carries the seal is
/// fought as anywhere else, and once the seal is his, a lift with a small fighter or a hopper
/// close by holds them still.</summary>
public sealed partial class Autoplayer
{
    /// <summary>The stretch where its fighters are met, and how far along the beach those who
    /// follow the hero (the small fighters keep ahead of him, a hopper turns at the view's edges)
    /// are still dealt with this way.</summary>
    const float UnderpassFrom = 100f, FollowedTo = 185f;
    /// <summary>Hoppers this near in x are watched.</summary>
    const float HopperWatch = 22f;
    /// <summary>A shockwave reaches 6 round its hopper's landing, in depth too (half the height
    /// difference): the hero keeps this far.</summary>
    const float ShakeClear = 6.7f;
    /// <summary>A hopper drifts 3 units a second while in the air.</summary>
    const float HopperDrift = 3f;
    /// <summary>How far ahead the hero's own move is looked at before it is made.</summary>
    const float LookAhead = 0.35f;
    /// <summary>The seal takes whoever stands within 6 of the hero where it comes down.</summary>
    const float SealReach = 6f;

    readonly List<Base> hoppers = new();
    /// <summary>The small fighters' throws still in the air: who threw, from where, which way, and
    /// on which frame the throw began.</summary>
    readonly Dictionary<Base, (long Frame, Vector2 From, float Dir)> throws = new();
    readonly List<Base> thrown = new();
    /// <summary>The small fighters free to throw: each lines up and throws once the hero is within
    /// 0.3 of its lane.</summary>
    readonly List<Base> throwers = new();

    /// <summary>Takes the frame on foot in and by the underpass while a hopper or a small fighter is
    /// near: the key to tap, or false to leave the frame to the rest of the play.</summary>
    bool Underpass(Player hero, Vector3 me, out Key key)
    {
        key = Key.None;
        if (hero.FlyState || hero.holdgameobject || me.X < UnderpassFrom || me.X > FollowedTo) return false;
        WatchHoppers(me);
        WatchThrows();
        var mini = NearestAwake<minimoss>(me, SmallFighterNear);
        if (hoppers.Count == 0 && mini == null && throws.Count == 0) return false;

        // Hurt, or with the football captain still on his heels (he leaps at him up to x 165),
        // the hero does not stay to fight: he runs on, out of harm's way.
        bool pressed = hero.health < RunOnHealth || Captain() is { health: > 0 } c && MathF.Abs(c.Transform.Position.X - me.X) < PitchNear;
        var pack = hero.health < hero.MaxHealth / 2 ? Liftable(me, crates: false, PackWithin) : null;
        if (SealNow(hero, me)) key = Key.L;
        else if (pack != null) key = Fetch(hero, me, pack);
        else if (pressed) RunOn(me);
        else if (mini != null) key = CloseIn(hero, me, mini);
        else if (hoppers.Count > 0)
        {
            key = Strike(hero, me, NearestHopper(me), out bool committed);
            if (committed) return true;   // on into the landing, the blow first
        }
        else if (NearestAwake<NormalBrain>(me, NearEnough) is { } walker) key = Fight(hero, me, walker.SceneObject);
        else RunOn(me);
        KeepClear(me, ref key);
        return true;
    }

    /// <summary>Below this health the hero runs on through rather than fight.</summary>
    const float RunOnHealth = 70f;

    /// <summary>Walks (runs) on right, on a lane no hopper's landing reaches when there is one, else off the street's edges.</summary>
    void RunOn(Vector3 me)
    {
        WalkOn(me);
        float lane = ClearLane(me.Y) ?? Math.Clamp(me.Y, StreetBottom + EdgeRoom, StreetTop - EdgeRoom);
        Steer(1, lane - me.Y, 0.2f, 0f, run: true);
    }

    /// <summary>A small fighter throws only with the hero within 0.3 of its lane, and his punch
    /// reaches 1 across and 4.5 along: he comes at it this far off its lane, and hits from this near.</summary>
    const float ComeAtOffLane = 0.65f, HitFrom = 4.2f;

    /// <summary>Closes in on a small fighter from just off its lane and hits it: a running jab on
    /// the way in, then J, J and K while it staggers (a stunned or sealed one is hit in its lane).</summary>
    Key CloseIn(Player hero, Vector3 me, Base mini)
    {
        var p = mini.Transform.Position;
        float dx = p.X - me.X, adx = MathF.Abs(dx), side = dx >= 0 ? 1 : -1;
        bool held = mini.isstop || mini.Seal;
        float off = held ? 0 : me.Y >= p.Y ? ComeAtOffLane : -ComeAtOffLane;
        if (ByTheEdge(p.Y + off)) off = -off;
        if (MathF.Abs(me.Y - p.Y) <= 0.95f && adx <= HitFrom && adx >= TooClose)
        {
            if (hero.IsAttack || hero.isstop) return Key.None;
            if (hero.IsRun && adx > 2.5f && hero.FaceDirection.X == side)
            {
                want[side > 0 ? Right : Left] = true;
                want[Run] = true;
                return Key.J;
            }
            return hero.ContinuityAttack >= 3 ? Key.K : Key.J;
        }
        Steer(p.X - side * (HitFrom - 1) - me.X, p.Y + off - me.Y, 0.12f, 0.3f, run: adx > HitFrom);
        return Key.None;
    }

    /// <summary>A hopper is hit on its way down, just before it lands: from its lane, a running heavy
    /// blow (9, enough for its 8) begun about 5.5 from where it comes down dashes 2.3 on and lands
    /// 0.24 s later, while it is still low enough to reach; knocked out, it sends no shockwave. The
    /// hero waits 8 off its landing, in its lane, runs in at the right moment and is committed.</summary>
    const float StrikeWait = 8f, StrikeFrom = 5.6f, StrikeRunIn = 0.55f, StrikeAt = 0.3f;
    const float HopperKnockOut = 9f;
    Base striking;
    long strikeSince;

    /// <summary>Waits off the hopper's landing in its lane, or runs in and strikes (then
    /// <paramref name="committed"/>: no stepping aside meanwhile).</summary>
    Key Strike(Player hero, Vector3 me, Base h, out bool committed)
    {
        committed = false;
        float lane = GroundOf(h).Y, land = LandingX(h), t = TimeToLand(h);
        float dx = land - me.X, side = dx >= 0 ? 1 : -1, dy = lane - me.Y;
        bool inLane = MathF.Abs(dy) <= 0.35f;
        if (striking != h || !h.Sky || frame - strikeSince > 60 || hero.isstop) striking = null;
        if (striking == null && h.Sky && h.health <= HopperKnockOut && inLane && !hero.IsAttack
            && t <= StrikeRunIn && t > StrikeAt && MathF.Abs(dx) >= StrikeFrom && MathF.Abs(dx) <= StrikeWait + 1.5f)
        {
            striking = h;
            strikeSince = frame;
        }
        if (striking != null)
        {
            committed = true;
            if (hero.IsAttack) return Key.None;
            Steer(0, dy, 0.1f, 0, run: false);
            want[side > 0 ? Right : Left] = true;
            want[Run] = true;
            bool ready = hero.IsRun && hero.FaceDirection.X == side;
            if (ready && (MathF.Abs(dx) <= StrikeFrom || t <= StrikeAt)) { striking = null; return Key.K; }
            return Key.None;
        }
        Steer(land - side * StrikeWait - me.X, dy, 0.12f, 0.4f, run: MathF.Abs(land - side * StrikeWait - me.X) > 3);
        return Key.None;
    }

    /// <summary>The watched hopper nearest the hero along the street.</summary>
    Base NearestHopper(Vector3 me)
    {
        Base best = hoppers[0];
        for (int i = 1; i < hoppers.Count; i++)
            if (MathF.Abs(hoppers[i].Transform.Position.X - me.X) < MathF.Abs(best.Transform.Position.X - me.X)) best = hoppers[i];
        return best;
    }

    /// <summary>Notes each small fighter's throw as it begins, and forgets it once its fist has flown.</summary>
    void WatchThrows()
    {
        throwers.Clear();
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || o.GetComponent<minimoss>() == null) continue;
            var b = o.GetComponent<Base>();
            if (b == null || b.isstop || b.Seal || b.health <= 0 || !b.BrainBegin) continue;
            if (!b.IsAttack) { throwers.Add(b); continue; }
            if (throws.TryGetValue(b, out var t) && frame - t.Frame < ThrowFrames) continue;
            throws[b] = (frame, Flat(o.Transform.Position), b.Direction.X >= 0 ? 1 : -1);
        }
        thrown.Clear();
        foreach (var (b, t) in throws) if (frame - t.Frame >= FistFrames) thrown.Add(b);
        foreach (var b in thrown) throws.Remove(b);
    }

    /// <summary>A throw lasts 0.6 s; its fist leaves 0.2 s in, flies 20 units a second for 1 s and
    /// hits whoever is within 4.5 along and 1 across it.</summary>
    const int ThrowFrames = 36, FistOut = 12, FistFrames = 12 + 60;
    const float FistSpeed = 20f, FistReach = 4.5f, FistLane = 1f;
    /// <summary>Within this of a free small fighter's lane it throws (0.3), with a little to spare.</summary>
    const float ThrowLane = 0.45f;

    /// <summary>With the seal, a lift while a hopper or a small fighter not yet sealed stands close
    /// holds every fighter near still for 2 seconds.</summary>
    bool SealNow(Player hero, Vector3 me)
    {
        if (!hero.HasSkill(5) || hero.IsAttack || hero.isstop || Shaken(Flat(me))) return false;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || (o.GetComponent<minimoss>() == null && o.GetComponent<Jump>() == null)) continue;
            var b = o.GetComponent<Base>();
            if (b == null || b.Seal || b.health <= 0 || !b.BrainBegin) continue;
            // a small fighter heads off at 7 units a second until the seal comes down (0.4 s)
            float reach = o.GetComponent<minimoss>() != null ? SealReach - 2.8f : SealReach;
            if (Vector3.Distance(me, GroundOf(b)) <= reach) return true;
        }
        return false;
    }

    /// <summary>The awake hoppers with health near the hero, in <see cref="hoppers"/>.</summary>
    void WatchHoppers(Vector3 me)
    {
        hoppers.Clear();
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || o.GetComponent<Jump>() == null) continue;
            var b = o.GetComponent<Base>();
            if (b != null && b.BrainBegin && b.health > 0 && MathF.Abs(o.Transform.Position.X - me.X) < HopperWatch) hoppers.Add(b);
        }
    }

    /// <summary>When the hero stands, or is about to step, where a hopper's landing or a small
    /// fighter's fist reaches, he goes instead to the nearest spot neither reaches (no blow meanwhile).</summary>
    void KeepClear(Vector3 me, ref Key key)
    {
        if (hoppers.Count == 0 && throws.Count == 0 && throwers.Count == 0) return;
        float speed = want[Run] ? 13f : 7f;
        float vx = (want[Right] ? 1 : 0) - (want[Left] ? 1 : 0), vy = (want[Up] ? 0.5f : 0) - (want[Down] ? 0.5f : 0);
        var next = new Vector2(me.X + vx * speed * LookAhead, me.Y + vy * speed * LookAhead);
        if (!Shaken(Flat(me)) && !Shaken(next)) return;
        var spot = SafeSpot(Flat(me), next);
        key = Key.None;
        Array.Clear(want);
        if (spot is Vector2 s) Steer(s.X - me.X, s.Y - me.Y, 0.15f, 0.3f, run: true);
    }

    /// <summary>The spot nearest the hero (by the time it takes to get there, then by how near it
    /// is to where he meant to go) that no landing, fist or throw reaches, or null.</summary>
    Vector2? SafeSpot(Vector2 me, Vector2 meant)
    {
        Vector2? best = null;
        float bestCost = float.MaxValue;
        for (float y = StreetBottom + 0.2f; y <= StreetTop - 0.2f; y += 0.5f)
            for (float dx = -10; dx <= 10; dx += 1f)
            {
                if (dx == 0) continue;   // a step along the street too, so that he runs there
                var c = new Vector2(me.X + dx, y);
                if (Shaken(c) || AcrossAFist(me, c)) continue;
                float cost = MathF.Abs(dx) / 13f + MathF.Abs(y - me.Y) / 6.5f + Vector2.Distance(c, meant) / 26f
                             + (OutOfEveryBand(y) ? 0 : StayInBandCost) + (ByTheEdge(y) ? EdgeCost : 0);
                if (cost < bestCost) { bestCost = cost; best = c; }
            }
        return best;
    }

    /// <summary>True when the way from the hero to the spot crosses the line of a fist on its way:
    /// out of its lane he goes on the side he is on.</summary>
    bool AcrossAFist(Vector2 me, Vector2 spot)
    {
        foreach (var (_, t) in throws)
            if (MathF.Sign(me.Y - t.From.Y) != MathF.Sign(spot.Y - t.From.Y) && MathF.Abs(me.Y - t.From.Y) <= FistLane + 0.25f) return true;
        return false;
    }

    /// <summary>By the street's edge a fist can be stepped out of one way only: such spots cost more.</summary>
    const float EdgeRoom = 1.5f, EdgeCost = 0.4f;

    static bool ByTheEdge(float y) => y > StreetTop - EdgeRoom || y < StreetBottom + EdgeRoom;

    /// <summary>Seconds a spot inside a hopper's band costs more than one outside: a step aside
    /// along its lane only lasts until its next hops come.</summary>
    const float StayInBandCost = 0.6f;

    /// <summary>True when no watched hopper's landing reaches the lane, however near along it.</summary>
    bool OutOfEveryBand(float y)
    {
        for (int i = 0; i < hoppers.Count; i++)
        {
            float dy = y - GroundOf(hoppers[i]).Y;
            if (1.25f * dy * dy <= ShakeClear * ShakeClear) return false;
        }
        return true;
    }

    /// <summary>With nobody to fight, the lane nearest the hero's that no hopper's landing reaches
    /// (null when he is on one, or there is none).</summary>
    float? ClearLane(float y)
    {
        if (OutOfEveryBand(y)) return null;
        float? best = null;
        for (float c = StreetBottom + 0.2f; c <= StreetTop - 0.2f; c += 0.25f)
            if (OutOfEveryBand(c) && (best == null || MathF.Abs(c - y) < MathF.Abs(best.Value - y))) best = c;
        return best;
    }

    /// <summary>True when a watched hopper's next landing (where its drift takes it before it comes
    /// down) would reach the spot, a fist thrown (or about to be) will fly through it, or a small
    /// fighter free to throw would throw at it.</summary>
    bool Shaken(Vector2 spot)
    {
        foreach (var (_, t) in throws)
        {
            // it cannot be outrun along its lane: the whole of its way yet to fly is kept clear of
            if (MathF.Abs(spot.Y - t.From.Y) > FistLane + 0.25f) continue;
            float flown = MathF.Max(0, (frame - t.Frame - FistOut) / 60f) * FistSpeed;
            float at = t.From.X + t.Dir * flown, end = t.From.X + t.Dir * FistSpeed * (FistFrames - FistOut) / 60f;
            float lo = MathF.Min(at, end) - FistReach - 0.3f, hi = MathF.Max(at, end) + FistReach + 0.3f;
            if (spot.X >= lo && spot.X <= hi) return true;
        }
        for (int i = 0; i < throwers.Count; i++)
        {
            var p = throwers[i].Transform.Position;
            if (MathF.Abs(spot.Y - p.Y) < ThrowLane && MathF.Abs(spot.X - p.X) < FistSpeed) return true;
        }
        for (int i = 0; i < hoppers.Count; i++)
        {
            var h = hoppers[i];
            float lane = GroundOf(h).Y;
            // in the air it comes down only where its drift takes it; on the ground it hops at once
            float at = LandingX(h);
            float lo = at - 0.5f, hi = at + 0.5f;
            float dx = spot.X < lo ? lo - spot.X : spot.X > hi ? spot.X - hi : 0;
            float dy = spot.Y - lane;
            if (dx * dx + 1.25f * dy * dy <= ShakeClear * ShakeClear) return true;
        }
        return false;
    }

    /// <summary>Where along the street a hopper comes down next.</summary>
    static float LandingX(Base h) => h.Transform.Position.X + (h.Direction.X >= 0 ? 1 : -1) * HopperDrift * TimeToLand(h);

    /// <summary>Seconds until an airborne hopper comes down on its ground line (0 on the ground).</summary>
    static float TimeToLand(Base h)
    {
        var body = h.GetComponent<Body2D>();
        if (!h.Sky || body == null) return 0;
        float g = Body2D.Gravity * MathF.Max(body.GravityScale, 0.1f);
        float height = MathF.Max(0, h.Transform.Position.Y - h.Ground_y), v = body.Velocity.Y;
        return (v + MathF.Sqrt(v * v + 2 * g * height)) / g;
    }
}
