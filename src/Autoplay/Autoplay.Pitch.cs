using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Flow;
using FistStreet.Game.Hero;
using FistStreet.Game.SetPieces;

namespace FistStreet.Autoplay;

public sealed partial class Autoplayer
{
    /// <summary>Where the hero waits on the pitch: every post is within the captain's reach of
    /// him, and the held camera has let go of the view so that all of it shows.</summary>
    const float PitchWaitX = 106f, PitchWaitY = -11f;
    /// <summary>The captain matters from this near in x (he attacks from 20).</summary>
    const float PitchNear = 24f;
    const int CaptainLookEvery = 30;

    football captain;
    long captainLookedFor = -CaptainLookEvery;

    /// <summary>
    /// The football squad: its footballers hover at their posts, mostly out of reach, and only
    /// blows on their captain knock them out. So while the squad stands, the hero waits in the
    /// middle of the pitch for the captain to dive onto him and hits him back the moment he is
    /// down on the grass; with the squad gone he fights the captain to the end. Carrying
    /// something or wanting the medical pack, the hero goes his usual way.
    /// </summary>
    bool Pitch(Player hero, Vector3 me, out Key key)
    {
        key = Key.None;
        var c = Captain();
        if (c == null || hero.holdgameobject || WantsPack(hero, me)) return false;
        var p = c.Transform.Position;
        if (MathF.Abs(p.X - me.X) > PitchNear || (c.over && c.health <= 0)) return false;
        bool onTheGrass = !c.InTheAir && p.Y <= StreetTop && p.Y >= StreetBottom;
        if (onTheGrass)
        {
            key = HitTheCaptain(hero, me, p);
            return true;
        }
        if (c.over) return false;
        Steer(PitchWaitX - me.X, PitchWaitY - me.Y, LaneBand, 0.5f, run: MathF.Abs(PitchWaitX - me.X) > 6);
        return true;
    }

    /// <summary>He stands still to be hit: the hero stands off him in his lane, on the side he is
    /// on, turns to him and chains blows (J, J, then K).</summary>
    Key HitTheCaptain(Player hero, Vector3 me, Vector3 p)
    {
        float side = p.X >= me.X ? 1 : -1;
        float adx = MathF.Abs(p.X - me.X), dy = p.Y - me.Y;
        bool facing = hero.FaceDirection.X == side;
        // Facing him he hits from anywhere in reach; turning to him steps towards him, so he
        // turns only from a step off, and steps back first when he stands on top of him.
        if (MathF.Abs(dy) <= LaneBand && adx <= Reach + 0.5f && (facing || adx >= TooClose))
        {
            if (!facing)
            {
                want[side > 0 ? Right : Left] = true;
                return Key.None;
            }
            if (hero.IsAttack || hero.isstop) return Key.None;
            return hero.ContinuityAttack >= 3 ? Key.K : Key.J;
        }
        float dx = p.X - side * Standoff - me.X;
        Steer(dx, dy, LaneBand * 0.6f, 0.3f, run: MathF.Abs(dx) > DashFrom);
        return Key.None;
    }

    /// <summary>The squad's captain while he is on the street, looked for now and then when he is not known.</summary>
    football Captain()
    {
        if (captain != null && SceneObject.Exists(captain.SceneObject) && captain.SceneObject.ActiveInHierarchy) return captain;
        captain = null;
        if (frame - captainLookedFor < CaptainLookEvery) return null;
        captainLookedFor = frame;
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count && captain == null; i++)
            if (SceneObject.Exists(all[i])) captain = all[i].GetComponent<football>();
        return captain;
    }
}
