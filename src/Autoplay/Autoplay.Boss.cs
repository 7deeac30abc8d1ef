using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Arena;
using FistStreet.Game.Core;
using FistStreet.Game.Flow;
using FistStreet.Game.Hero;

namespace FistStreet.Autoplay;

/// <summary>
/// The boss fight, for the autoplay: it waits while he flies in, turns the hero's invulnerability
/// on once its skill is unlocked, and then goes after him with heavy blows: a running haymaker
/// to launch him on the way in and the heavy chain once lined up (its third blow throws the fire
/// fist). He glides away at the third blow in quick succession, so the hero strikes in pairs and
/// lets his hurt count fall back before the next; driven to the edge of the arena he has nowhere
/// left to glide to, and is struck there however close he stands.
/// </summary>
public sealed partial class Autoplayer
{
    /// <summary>Frames to wait after a tap of the invulnerability switch before looking again
    /// (the switch flips on every press, so one press must be seen before the next).</summary>
    const int SwitchSettleFrames = 30;
    /// <summary>The hero's skill-table entry of the invulnerability switch.</summary>
    const int InvulnerabilitySkill = 12;

    long lastSwitch = -SwitchSettleFrames;

    /// <summary>True when the boss fight is on and this frame is decided here.</summary>
    bool BossFight(Player hero, Vector3 me, out Key key)
    {
        key = Key.None;
        if (!DataBase.boss) return false;
        var boss = TheBoss();
        if (boss == null) return false;
        // flying in: nothing to do until he has landed and is let go
        if (boss.isstop && !boss.GetHurt) return true;
        if (GuardUp(hero, out key)) return true;
        key = StrikeAtBoss(hero, me, boss);
        // a third blow before his hurt count falls back would only make him glide away
        if (key == Key.K && boss.Continuitygetattack >= Boss.DodgeAt) key = Key.None;
        return true;
    }

    /// <summary>Heavy blows only. Lined up and within reach, the hero turns to him and strikes however
    /// close he stands: pinned at the arena's edge he stands closer than the street's fighters are
    /// let come, and stepping back from him there, then turning to him again, would go on for ever.</summary>
    Key StrikeAtBoss(Player hero, Vector3 me, Boss boss)
    {
        var p = GroundOf(boss);
        float dx = p.X - me.X;
        if (MathF.Abs(p.Y - me.Y) > LaneBand || MathF.Abs(dx) > Reach) return Fight(hero, me, boss.SceneObject) == Key.None ? Key.None : Key.K;
        float side = dx >= 0 ? 1 : -1;
        if (hero.FaceDirection.X != side)
        {
            want[side > 0 ? Right : Left] = true;
            return Key.None;
        }
        return hero.IsAttack || hero.isstop || boss.Sky ? Key.None : Key.K;
    }

    /// <summary>Taps the invulnerability switch while it is unlocked and off: from the fall of its
    /// carrier on the overpass to the end, nothing needs the hero open to blows.</summary>
    bool GuardUp(Player hero, out Key key)
    {
        key = Key.None;
        if (!hero.HasSkill(InvulnerabilitySkill) || hero.God || frame - lastSwitch < SwitchSettleFrames) return false;
        lastSwitch = frame;
        key = Key.I;
        return true;
    }

    static Boss TheBoss()
    {
        var all = DataBase.AllEnemy;
        for (int i = 0; i < all.Count; i++)
            if (SceneObject.Exists(all[i]) && all[i].GetComponent<Boss>() is { health: > 0 } b) return b;
        return null;
    }
}
