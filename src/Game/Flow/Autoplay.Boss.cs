using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Arena;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;

namespace FistStreet.Game.Flow;

/// <summary>
/// The boss fight, for the autoplay: it waits while he flies in, turns the hero's invulnerability
/// on once its skill is unlocked, and then goes after him with heavy blows: a running haymaker
/// to launch him on the way in and the heavy chain once lined up (its third blow throws the fire
/// fist). He dodges after two quick blows on the ground, so the hard ones are what counts; driven
/// to the edge of the arena he has nowhere left to glide to.
/// </summary>
public sealed partial class Autoplay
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
        key = Fight(hero, me, boss.SceneObject);
        if (key == Key.J) key = Key.K;
        return true;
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
