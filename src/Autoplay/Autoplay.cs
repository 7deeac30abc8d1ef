using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Flow;
using FistStreet.Game.Hero;

namespace FistStreet.Autoplay;

/// <summary>
/// The game playing itself (--autoplay), as a player at the keyboard would: once a frame it looks
/// at the street (the hero, the fighters, the liftable things, the screens up) and holds or lets go
/// of the move and run keys, taps J, K and L, and clicks the start and revive buttons (and starts over when no revive comes). It only
/// ever makes input events, so what it wins a player could win, its recording replays as a plain
/// script, and the same seed gives the same run (it keeps no clock and draws no random numbers).
/// <para>What it does, in order of need: start the game; eat the medical pack when the hero is
/// below half health; throw a carried crate at a fighter a throw's length away (it blows up where
/// it lands); lift a crate lying by the hero when a fighter is about; line up with the fighter (same lane, within reach,
/// facing it) and chain punches, with a running attack on the way in; otherwise walk right.
/// A watchdog steps up or down the street when the hero has stood still for a while with
/// nothing near, and gives up a fighter or a crate it cannot get to.</para>
/// </summary>
public sealed partial class Autoplayer : IInputSource
{
    // The keys it holds, one per move control and run, and the keys it taps.
    static readonly Key[] HeldKeys = { Key.Left, Key.Right, Key.Up, Key.Down, Key.LeftShift };
    const int Left = 0, Right = 1, Up = 2, Down = 3, Run = 4;

    /// <summary>Lined up: the fighter is within this in y (the punch reaches 1) ...</summary>
    const float LaneBand = 0.5f;
    /// <summary>... and within this in x (the punch reaches 4.5).</summary>
    const float Reach = 3f;
    /// <summary>Too close to look good: the hero steps back to about <see cref="Standoff"/>.</summary>
    const float TooClose = 0.8f;
    const float Standoff = 2f;
    /// <summary>A running attack is started this far from a fighter in the lane.</summary>
    const float DashFrom = 5.5f;
    /// <summary>A fighter this far away or farther is no reason to stop walking on.</summary>
    const float NearEnough = 24f;
    /// <summary>A crate this near the hero, with a fighter about, is worth fetching.</summary>
    const float CrateNearHero = 6f;
    /// <summary>Near enough to lift (the lift reaches 3.5, straight through the depth too).</summary>
    const float LiftBand = 0.3f;
    const float LiftX = 1.2f;
    /// <summary>A throw lands about this far ahead (the blast reaches 6 around it).</summary>
    const float ThrowDistance = 45f;
    const float ThrowSlack = 3f;
    /// <summary>Frames a crate is carried, looking for someone to throw it at, before it is thrown on ahead.</summary>
    const int CarryFrames = 300;
    /// <summary>The hero's walkable band with a little room inside its edges, and where the street
    /// ends for walking on (just short of the arena's right edge, which stops the hero).</summary>
    const float StreetTop = Player.StreetTop - 0.12f, StreetBottom = Player.StreetBottom + 0.21432f, StreetEnd = (float)(Player.BossRight - 0.05);

    /// <summary>A medical pack this near is worth going back for when hurt (not one a stretch or more behind).</summary>
    const float PackWithin = 40f;
    /// <summary>Frames the hero may stand still, wanting to walk, before the watchdog steps aside.</summary>
    const int StuckFrames = 180;
    const int SidestepFrames = 60;
    /// <summary>Frames spent on one fighter without landing a blow, or on one crate, before giving up on it.</summary>
    const int GiveUpFrames = 600;
    const int CrateGiveUpFrames = 360;
    const int ForgetFrames = 120;
    const int ClickEvery = 30;
    /// <summary>Frames after the game-over panel comes up before giving up on the revive and starting
    /// over: the host answers two seconds (120 frames) after the offer, which comes with the first
    /// click, so the wait is a click's interval longer (an equal wait started over as it came).</summary>
    const int ReliveWaitFrames = 120 + 2 * ClickEvery;

    readonly bool[] held = new bool[HeldKeys.Length];
    readonly bool[] want = new bool[HeldKeys.Length];
    /// <summary>The move keys it chose last frame: it holds or lets go of them a frame after it looks, so the
    /// hero (who moves in the step of the frame a key goes down) answers in the step after the look, as its
    /// distances and waits are worked out for. Run and the taps go at once.</summary>
    readonly bool[] chosen = new bool[HeldKeys.Length];
    readonly List<Key> tapped = new();
    readonly Dictionary<SceneObject, long> ignoredUntil = new();
    readonly HashSet<SceneObject> triedCrates = new();

    long frame;
    long lastClick = -ClickEvery;
    long gameOverSince = -1;
    // watchdog
    float stillX = float.NaN, stillY;
    long stillSince;
    long sidestepUntil = -1;
    bool sidestepUp;
    // the fighter being fought, its health and since when it last fell (counted only while fighting)
    SceneObject target;
    float targetHealth;
    long targetSince, lastFight = -2;
    // the crate being fetched and since when
    SceneObject crate;
    long crateSince;
    long carrySince = -1;

    public void TakeFrame(World world, List<InputEvent> into)
    {
        frame = world.Time.Frame;
        for (int i = 0; i < tapped.Count; i++) into.Add(InputEvent.Keyboard(frame, tapped[i], InputAction.Up));
        tapped.Clear();
        Array.Clear(want);
        Key tap = Decide(world, into);
        for (int i = 0; i < HeldKeys.Length; i++)
        {
            bool now = i == Run ? want[i] : chosen[i];
            chosen[i] = want[i];
            if (now == held[i]) continue;
            held[i] = now;
            into.Add(InputEvent.Keyboard(frame, HeldKeys[i], now ? InputAction.Down : InputAction.Up));
        }
        if (tap != Key.None)
        {
            into.Add(InputEvent.Keyboard(frame, tap, InputAction.Down));
            tapped.Add(tap);
        }
    }

    /// <summary>Sets <see cref="want"/> for the held keys and returns the key to tap now, if any.</summary>
    Key Decide(World world, List<InputEvent> into)
    {
        // Screens up stop time (and only they do), so the list of them is asked for only then.
        var screens = world.Time.TimeScale == 0 ? BaseUi.Of(world) : null;
        if (screens != null && screens.AnyScreenUp)
        {
            var up = screens.ScreensUp();
            if (up.Contains("start")) Click("Button_Start", into);
            else if (up.Contains("gameover"))
            {
                // The revive waits on the host's answer; without one, the game starts over.
                if (gameOverSince < 0) gameOverSince = frame;
                Click(frame - gameOverSince < ReliveWaitFrames ? "Relive" : "Restart", into);
            }
            return Key.None;
        }
        gameOverSince = -1;
        var hero = DataBase.FindPlayer();
        if (hero == null || !hero.animaover || hero.health <= 0) return Key.None;
        var me = hero.Transform.Position;
        if (me.X >= StreetEnd && !DataBase.boss) return Key.None;
        Forget();
        // Set pieces that want their own way of fighting (each in its own file of this class)
        // come first: the first that takes the frame decides it.
        if (BossFight(hero, me, out var bossKey)) return bossKey;
        if (OverpassTactic(hero, me, out var overpass)) return overpass;
        if (Pitch(hero, me, out var pitchKey)) return pitchKey;
        if (Underpass(hero, me, out var underpassKey)) return underpassKey;
        if (StreetLife(hero, me, out var own)) return own;

        bool carrying = hero.holdgameobject;
        if (carrying) { if (carrySince < 0) carrySince = frame; }
        else carrySince = -1;

        var fighter = NearestFighter(hero, me);
        var pack = hero.health < hero.MaxHealth / 2 ? Liftable(me, crates: false, PackWithin) : null;

        if (carrying) return pack != null ? Throw(hero, hero.FaceDirection.X) : Carry(hero, me);
        if (pack != null) return Fetch(hero, me, pack);
        if (fighter != null)
        {
            var c = CrateFor(me);
            if (c != null) return Fetch(hero, me, c);
            return Fight(hero, me, fighter);
        }
        WalkOn(me);
        return Key.None;
    }

    void Click(string element, List<InputEvent> into)
    {
        if (frame - lastClick < ClickEvery) return;
        lastClick = frame;
        into.Add(InputEvent.Click(frame, element));
    }

    // ---------------------------------------------------------------- what to go for

    /// <summary>The nearest fighter that is awake, alive and not given up on, within <see cref="NearEnough"/>.</summary>
    SceneObject NearestFighter(Player hero, Vector3 me)
    {
        SceneObject best = null;
        float bestD = NearEnough;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || o == hero.SceneObject || ignoredUntil.ContainsKey(o)) continue;
            var b = o.GetComponent<Base>();
            if (b == null || b is 爆炸物件 || !b.BrainBegin || b.God || b.health <= 0) continue;
            float d = Vector2.Distance(Flat(me), Flat(GroundOf(b)));
            if (d < bestD) { best = o; bestD = d; }
        }
        return best;
    }

    /// <summary>A crate near the hero, not tried before, or the one being fetched.</summary>
    SceneObject CrateFor(Vector3 me)
    {
        if (crate != null && SceneObject.Exists(crate) && DataBase.CanInteractive.Contains(crate))
        {
            if (frame - crateSince <= CrateGiveUpFrames) return crate;
            triedCrates.Add(crate);
        }
        crate = null;
        var c = Liftable(me, crates: true, CrateNearHero);
        if (c != null) { crate = c; crateSince = frame; }
        return c;
    }

    /// <summary>The nearest lying crate not tried before, or medical pack, within a distance.</summary>
    SceneObject Liftable(Vector3 me, bool crates, float within)
    {
        SceneObject best = null;
        float bestD = within;
        var all = DataBase.CanInteractive;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || !o.ActiveInHierarchy) continue;
            float d = Vector2.Distance(Flat(me), Flat(o.Transform.Position));
            if (d >= bestD) continue;   // the cheap test first: most are farther than the best so far
            var lift = o.GetComponent<Interactive>();
            if (lift != null && SceneObject.Exists(lift.holder)) continue;
            if (o.GetComponent<Base>() is { Sky: true }) continue;
            bool fits = crates
                ? o.GetComponent<爆炸物件>() != null && !triedCrates.Contains(o)
                : o.Name.Contains("医疗包", StringComparison.Ordinal);
            if (d < bestD && fits) { best = o; bestD = d; }
        }
        return best;
    }

    /// <summary>Below half health with a medical pack lying within <see cref="PackWithin"/>.</summary>
    bool WantsPack(Player hero, Vector3 me) =>
        hero.health < hero.MaxHealth / 2 && Liftable(me, crates: false, PackWithin) != null;

    // ---------------------------------------------------------------- doing it

    /// <summary>Goes to a lying thing and lifts it.</summary>
    Key Fetch(Player hero, Vector3 me, SceneObject thing)
    {
        var p = thing.Transform.Position;
        float dx = p.X - me.X, dy = p.Y - me.Y;
        if (MathF.Abs(dy) <= LiftBand && MathF.Abs(dx) <= LiftX)
        {
            if (hero.IsAttack || hero.isstop) return Key.None;
            if (thing.GetComponent<爆炸物件>() != null) triedCrates.Add(thing);
            return Key.L;
        }
        Steer(dx, dy, LiftBand, 0.3f, run: MathF.Abs(dx) > 6);
        return Key.None;
    }

    /// <summary>Carrying a crate: a throw flies about <see cref="ThrowDistance"/> and blows up where it
    /// lands, so the hero stands in the lane of a fighter (awake or not) that far away and throws
    /// at it; with nobody to aim at for a while, it throws the crate on ahead.</summary>
    Key Carry(Player hero, Vector3 me)
    {
        var aim = ThrowTarget(hero, me);
        if (aim != null)
        {
            var p = GroundOf(aim);
            float side = p.X >= me.X ? 1 : -1;
            float dx = p.X - side * ThrowDistance - me.X, dy = p.Y - me.Y;
            if ((MathF.Abs(dy) <= LaneBand && MathF.Abs(dx) <= ThrowSlack) || frame - carrySince > CarryFrames)
                return Throw(hero, side);
            Steer(dx, dy, LaneBand * 0.6f, 0.4f, run: false);
            return Key.None;
        }
        if (frame - carrySince > CarryFrames) return Throw(hero, 1);
        WalkOn(hero.Transform.Position);
        return Key.None;
    }

    /// <summary>The fighter whose distance in x is nearest a throw's length (within a few units of it).</summary>
    static Base ThrowTarget(Player hero, Vector3 me)
    {
        Base best = null;
        float bestMiss = ThrowSlack * 3;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || o == hero.SceneObject) continue;
            var b = o.GetComponent<Base>();
            if (b == null || b is 爆炸物件 || b.God || b.health <= 0) continue;
            float miss = MathF.Abs(MathF.Abs(o.Transform.Position.X - me.X) - ThrowDistance);
            if (miss < bestMiss) { best = b; bestMiss = miss; }
        }
        return best;
    }

    /// <summary>Faces the way to throw (a tap of that direction turns the hero) and throws with J.</summary>
    Key Throw(Player hero, float side)
    {
        if (hero.FaceDirection.X != side)
        {
            want[side > 0 ? Right : Left] = true;
            return Key.None;
        }
        if (hero.IsAttack || hero.isstop) return Key.None;
        return Key.J;
    }

    /// <summary>Lines up with the fighter and chains blows: J, J, then K to launch; a running jab on the way in.</summary>
    Key Fight(Player hero, Vector3 me, SceneObject fighter)
    {
        var b = fighter.GetComponent<Base>();
        if (fighter != target || lastFight != frame - 1)
        {
            target = fighter;
            targetHealth = b.health;
            targetSince = frame;
        }
        lastFight = frame;
        if (b.health < targetHealth) { targetHealth = b.health; targetSince = frame; }
        else if (frame - targetSince > GiveUpFrames) Ignore(fighter);
        var p = GroundOf(b);
        float dx = p.X - me.X, dy = p.Y - me.Y;
        float side = dx >= 0 ? 1 : -1;
        float adx = MathF.Abs(dx);
        bool inLane = MathF.Abs(dy) <= LaneBand;
        if (inLane && adx <= Reach && adx >= TooClose)
        {
            if (hero.FaceDirection.X != side)
            {
                want[side > 0 ? Right : Left] = true;
                return Key.None;
            }
            if (hero.IsAttack || hero.isstop || b.Sky) return Key.None;
            return hero.ContinuityAttack >= 3 ? Key.K : Key.J;
        }
        if (inLane && adx > Reach && adx <= DashFrom && hero.IsRun && !hero.IsAttack && hero.FaceDirection.X == side)
        {
            want[side > 0 ? Right : Left] = true;
            want[Run] = true;
            return Key.J;
        }
        float standX = adx < TooClose ? p.X - side * Standoff : p.X - side * MathF.Min(adx, Standoff);
        Steer(standX - me.X, dy, LaneBand * 0.6f, 0.3f, run: adx > DashFrom - 1);
        return Key.None;
    }

    /// <summary>Walks right (running), stepping up or down the street when the watchdog says so.</summary>
    void WalkOn(Vector3 me)
    {
        want[Right] = true;
        want[Run] = true;
        Watchdog(me);
        if (frame < sidestepUntil) want[sidestepUp ? Up : Down] = true;
    }

    /// <summary>Holds the keys that move by (dx, dy), leaving an axis alone inside its dead band.</summary>
    void Steer(float dx, float dy, float bandY, float bandX, bool run)
    {
        if (dx > bandX) want[Right] = true;
        else if (dx < -bandX) want[Left] = true;
        if (dy > bandY) want[Up] = true;
        else if (dy < -bandY) want[Down] = true;
        want[Run] = run && (want[Left] || want[Right]);
    }

    /// <summary>The hero has stood still, wanting to walk on, for <see cref="StuckFrames"/>: step
    /// towards the middle of the street for a moment.</summary>
    void Watchdog(Vector3 me)
    {
        if (float.IsNaN(stillX) || MathF.Abs(me.X - stillX) > 0.3f || MathF.Abs(me.Y - stillY) > 0.3f)
        {
            stillX = me.X;
            stillY = me.Y;
            stillSince = frame;
            return;
        }
        if (frame - stillSince < StuckFrames) return;
        sidestepUp = me.Y < (StreetTop + StreetBottom) / 2;
        sidestepUntil = frame + SidestepFrames;
        stillSince = frame;
    }

    void Ignore(SceneObject o) => ignoredUntil[o] = frame + ForgetFrames;

    readonly List<SceneObject> forgotten = new();

    void Forget()
    {
        forgotten.Clear();
        foreach (var (o, until) in ignoredUntil)
            if (frame >= until || !SceneObject.Exists(o)) forgotten.Add(o);
        foreach (var o in forgotten) ignoredUntil.Remove(o);
        triedCrates.RemoveWhere(o => !SceneObject.Exists(o));
    }

    /// <summary>Where a fighter stands on the street: its ground line while it is in the air.</summary>
    static Vector3 GroundOf(Base b)
    {
        var p = b.Transform.Position;
        return b.Sky ? new Vector3(p.X, b.Ground_y, p.Z) : p;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
