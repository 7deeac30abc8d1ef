using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Flow;
using FistStreet.Game.Hero;
using FistStreet.Game.SetPieces;

namespace FistStreet.Autoplay;

/// <summary>
/// The overpass and the flight over the rooftops. The flying motorbikes are no fighters to walk
/// up to: a bike holds still for a moment where it teleports in, then charges along its lane and
/// on. So the hero steps into the lane of a holding bike and, as it comes at him, swings a heavy
/// blow timed to land as it passes (the blow reaches both ways); the generic fight leaves the
/// bikes alone. The sword the last bike leaves is picked up once the walker who carries the
/// invulnerability switch has fallen (the flight would carry the hero over him, and the switch,
/// on from then on, is what the rooftops and the arena are survived with), and in flight the hero
/// runs on to the right, jabbing whatever stands in his flight lane.
/// </summary>
public sealed partial class Autoplayer
{
    /// <summary>A holding bike this near in x is worth stepping into the lane of.</summary>
    const float BikeNear = 16f;
    /// <summary>A blow reaches 1 up and down the street, a bike's contact only 0.89 (it counts the
    /// depth too): the hero waits this far off a holding bike's lane, within a small band, and is
    /// missed by its charge while his blow is not.</summary>
    const float BesideLane = 0.95f, BesideBand = 0.03f;
    /// <summary>A charging bike this near the hero's lane is swung at.</summary>
    const float BikeLane = 1f;
    /// <summary>A heavy blow lands 0.2 s after the press; a bike covers 1 unit a frame, so the press
    /// comes this far ahead (or nearer: the blow reaches behind too).</summary>
    const float SwingAtBike = 15f;
    /// <summary>The hero keeps this far from a holding bike in x, so the swing has time to come round.</summary>
    const float KeepFromBike = 8f;
    const float WalkerNear = 6f;
    /// <summary>How near in x a fighter in the flight lane is jabbed.</summary>
    const float FlightReach = 3f;

    readonly List<carbrain> bikes = new();

    /// <summary>Takes the frame on the overpass while bikes are about, for the sword, and in
    /// flight; false leaves the frame to the generic play.</summary>
    /// <summary>Past this, with a bike still about, the hero goes back a little (the bikes teleport
    /// in only while he is left of <see cref="BandEndX"/>).</summary>
    const float BandWaitX = 410f, BandEndX = carbrain.BandRight;

    /// <summary>Walks back a little inside the bikes' band, where the next one will come.</summary>
    bool WaitInBand(Vector3 me)
    {
        Steer(BandWaitX - 5 - me.X, 0, LaneBand, 1f, run: false);
        return true;
    }

    bool OverpassTactic(Player hero, Vector3 me, out Key key)
    {
        if (GuardUp(hero, out key)) return true;
        if (hero.FlyState)
        {
            key = FlyOn(hero, me);
            return true;
        }
        var sword = LyingSword();
        if (sword != null)
        {
            // the switch's carrier stands further on; the flight would carry the hero past him
            // (one the fight has given up on, out of reach, is left for the sword)
            var carrier = SwitchCarrier(hero);
            if (carrier != null && !ignoredUntil.ContainsKey(carrier.SceneObject))
            {
                if (WalkerAtHand(hero, me, carrier)) return false;
                key = Fight(hero, me, carrier.SceneObject);
                return true;
            }
            key = Fetch(hero, me, sword);
            return true;
        }
        AwakeBikes();
        // The bikes come only while the hero is inside their band: with one still about, he does
        // not walk out of it (the sword comes from the last one), he waits near its end.
        bool waitInBand = DataBase.DC != null && DataBase.DC.flymotor > 0 && me.X > BandWaitX && me.X < BandEndX;
        if (bikes.Count == 0) return waitInBand && WaitInBand(me);
        // the generic fight leaves the bikes to this tactic
        foreach (var b in bikes) ignoredUntil[b.SceneObject] = frame + 1;

        var charging = ChargingAtHero(me);
        if (charging != null)
        {
            float dx = MathF.Abs(charging.Transform.Position.X - me.X);
            if (dx <= SwingAtBike && !hero.IsAttack && !hero.isstop) key = Key.K;
            return true;
        }
        var holding = NearestHolding(me);
        // a walker at hand is dealt with first: its punches would spoil the timing
        if (holding == null && waitInBand && !WalkerAtHand(hero, me)) return WaitInBand(me);
        if (holding == null || WalkerAtHand(hero, me)) return false;
        var p = holding.Transform.Position;
        float side = p.X >= me.X ? 1 : -1;
        float gap = MathF.Abs(p.X - me.X);
        // just beside its lane, far enough for the swing to come round, facing it
        float beside = me.Y >= p.Y ? 1 : -1;
        if (p.Y + beside * BesideLane > StreetTop || p.Y + beside * BesideLane < StreetBottom) beside = -beside;
        float dy = p.Y + beside * BesideLane - me.Y;
        float dxWanted = gap < KeepFromBike ? -side * (KeepFromBike - gap + 0.5f) : 0;
        if (MathF.Abs(dy) <= BesideBand && dxWanted == 0 && hero.FaceDirection.X != side) want[side > 0 ? Right : Left] = true;
        else Steer(dxWanted, dy, BesideBand, 0.3f, run: false);
        return true;
    }

    /// <summary>An awake fighter other than a bike (and other than <paramref name="besides"/>) within a few units of the hero.</summary>
    bool WalkerAtHand(Player hero, Vector3 me, Base besides = null)
    {
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || o == hero.SceneObject || o.GetComponent<carbrain>() != null) continue;
            if (besides != null && o == besides.SceneObject) continue;
            var b = o.GetComponent<Base>();
            if (b == null || b is Game.Enemies.爆炸物件 || !b.BrainBegin || b.God || b.health <= 0) continue;
            if (Vector2.Distance(Flat(me), Flat(GroundOf(b))) < WalkerNear) return true;
        }
        return false;
    }

    void AwakeBikes()
    {
        bikes.Clear();
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || o.GetComponent<carbrain>() is not { } bike) continue;
            var b = o.GetComponent<Base>();
            if (b != null && b.BrainBegin && b.health > 0) bikes.Add(bike);
        }
    }

    /// <summary>A bike charging along the hero's lane towards him (or just past him).</summary>
    carbrain ChargingAtHero(Vector3 me)
    {
        foreach (var bike in bikes)
        {
            if (bike.stop) continue;
            var p = bike.Transform.Position;
            if (MathF.Abs(p.Y - me.Y) > BikeLane) continue;
            float heading = bike.GetComponent<Base>().Direction.X;
            if (heading != 0 && MathF.Sign(me.X - p.X) == MathF.Sign(heading)) return bike;
        }
        return null;
    }

    carbrain NearestHolding(Vector3 me)
    {
        carbrain best = null;
        float bestD = BikeNear;
        foreach (var bike in bikes)
        {
            if (!bike.stop) continue;
            float d = MathF.Abs(bike.Transform.Position.X - me.X);
            if (d < bestD) { best = bike; bestD = d; }
        }
        return best;
    }

    /// <summary>The living fighter whose fall gives the invulnerability switch, while the hero lacks it.</summary>
    static Base SwitchCarrier(Player hero)
    {
        if (hero.HasSkill(InvulnerabilitySkill)) return null;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || o == hero.SceneObject) continue;
            if (o.GetComponent<Base>() is { haveskill: InvulnerabilitySkill, health: > 0 } b) return b;
        }
        return null;
    }

    /// <summary>The sword lying for the hero to pick up (it starts his flight).</summary>
    static SceneObject LyingSword()
    {
        var all = DataBase.CanInteractive;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (SceneObject.Exists(o) && o.ActiveInHierarchy && o.Name.Contains("Sword", StringComparison.Ordinal)) return o;
        }
        return null;
    }

    /// <summary>Flying: on to the right at full speed, jabbing a fighter that stands in the way.</summary>
    Key FlyOn(Player hero, Vector3 me)
    {
        want[Right] = true;
        want[Run] = true;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o) || o == hero.SceneObject) continue;
            var b = o.GetComponent<Base>();
            if (b == null || b.God || b.health <= 0 || !b.BrainBegin) continue;
            var p = o.Transform.Position;
            if (MathF.Abs(p.Y - me.Y) <= LaneBand && p.X >= me.X && p.X - me.X <= FlightReach && !hero.IsAttack && !hero.isstop)
                return Key.J;
        }
        return Key.None;
    }
}
