using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Skills;

namespace FistStreet.Game.SetPieces;

/// <summary>
/// The flying motorbike of the overpass. While the hero is on the stretch between x 241.17 and
/// 424.3 it keeps teleporting in beside him behind a flash, holds still for a second (backing off
/// towards the flash), then charges along its lane at 60 units a second, through the hero and on,
/// hurting him once per charge when it passes within 1 unit. It acts only while the hero is near
/// enough to wake it, and neither moves nor hurts while sealed. Its death is handled here: the
/// blast, the sound, the registry's count of bikes (<see cref="DataCenter.flymotor"/>), and the
/// sword for the hero from the last one's wreck.
/// The object carries a combatant (<see cref="Base"/>, one that registers so that it wakes) and a
/// sprite renderer whose material value "_Fade" is the teleport's glow.
/// </summary>
// The game names this component in lower case; the level files use the name as it stands.
#pragma warning disable CS8981
[Level.LevelComponent]
public class carbrain : Component
{
    bool attack;
    bool isdie;
    /// <summary>Holding still between charges; the trail shows only while it is clear. The level
    /// may start a bike holding, so that it waits where it is parked until its first teleport.</summary>
    public bool stop;

    const float Speed = 60f;
    const float ContactReach = 1f;
    const float ContactDamage = 10f;
    /// <summary>The stretch the bikes hunt on: the hero's x strictly between these.</summary>
    public const float BandLeft = 241.17f, BandRight = 424.3f;
    const float RetryEvery = 2.5f, RetrySpread = 0.5f;
    /// <summary>Where a teleport lands: this far beside the hero, at a random height of the street.</summary>
    const float AppearBeside = 8f;
    const float LaneLow = -16f, LaneHigh = -6f;
    /// <summary>The flash stands this far behind the bike; the bike backs this far towards it.</summary>
    const float FlashBehind = 5f, BackOff = 3f;
    const float FlashFadeIn = 0.5f, BackOffSeconds = 0.4f, GlowFadeOut = 0.5f, FlashFadeOut = 0.5f;
    /// <summary>The flash lives from the teleport to the end of its fade after the charge starts;
    /// its removal is set when it is made, so it goes also when the bike dies during its hold.</summary>
    const float FlashLife = FlashFadeIn + 0.5f + FlashFadeOut;
    const float EngineVolume = 0.2f;
    const float BlastLife = 1f;

    Base bike;
    SpriteRenderer glow;

    protected override void OnStart()
    {
        bike = GetComponent<Base>();
        glow = GetComponent<SpriteRenderer>();
        glow?.SetFloat("_Fade", 0);   // no teleport glow until it teleports
        if (bike == null)
        {
            World.Log.WriteOnce("carbrain|" + SceneObject.Path, $"level error: {SceneObject.Path} carbrain needs a Base on its object; the bike stays put");
            return;
        }
        StartRoutine(撞玩家(), nameof(撞玩家));
    }

    protected override void OnFixedStep()
    {
        if (bike == null || !bike.BrainBegin) return;
        if (!bike.Seal && !stop)
        {
            SkillSupport.MoveInOwnAxes(Transform, bike.Direction * (World.Time.DeltaTime * Speed));
            var hero = DataBase.FindPlayer();
            if (!attack && hero != null && Vector3.Distance(Transform.Position, hero.Transform.Position) < ContactReach)
            {
                hero.GetAttack(ContactDamage, SceneObject);
                attack = true;
            }
        }
        if (bike.health <= 0 && !isdie) Wreck();
    }

    void Wreck()
    {
        var at = Transform.Position;
        isdie = true;
        DataBase.DC.SpawnFx("爆炸", at, BlastLife);
        DataBase.AudioCenter.PlaySound("30_sound_explosion6");
        bike.Die();
        var dc = DataBase.DC;
        dc.flymotor--;
        if (dc.flymotor > 0) return;
        var hero = DataBase.FindPlayer();
        if (hero != null) hero.SpawnSword(at);
        else World.Log.Write($"{SceneObject.Path}: the last bike fell with no hero in the level; no sword");
    }

    /// <summary>Teleports in beside the hero, holds, and sets off on a charge, again and again.</summary>
    IEnumerator<Wait> 撞玩家()
    {
        var random = World.Random;
        while (true)
        {
            yield return Wait.Seconds(RetryEvery + random.Range(-RetrySpread, RetrySpread));
            var hero = DataBase.GameBegin ? DataBase.FindPlayer() : null;
            if (hero == null) continue;
            var me = hero.Transform.Position;
            if (!(me.X > BandLeft && me.X < BandRight)) continue;

            glow?.SetFloat("_Fade", 1);
            stop = true;
            float s = (random.Range(0, 2) == 1 ? -15 : 15) / -15f;
            var at = new Vector3(me.X + AppearBeside * s, random.Range(LaneLow, LaneHigh), me.Z);
            Transform.Position = at;
            bike.Direction = new Vector3(me.X - at.X < 0 ? -1 : 1, 0, 0);

            // the flash fades itself in (its own component) from nothing
            var flash = World.Clone(DataBase.DC.Template("传送"));
            flash.Transform.Position = new Vector3(at.X + FlashBehind * s, at.Y, at.Z);
            var flashLook = flash.GetComponent<SpriteRenderer>();
            flashLook?.SetFloat("_Fade", 0);
            World.Destroy(flash, FlashLife);
            yield return Wait.Seconds(FlashFadeIn);

            Tweens.MoveX(Transform, Transform.Position.X + BackOff * s, BackOffSeconds);
            if (glow != null) Tweens.MaterialFloat(glow, "_Fade", 0, GlowFadeOut);
            yield return Wait.Seconds(0.5f);

            var engine = DataBase.AudioCenter.PlaySound("摩托车", Transform.Position);
            if (engine != null) engine.Volume *= EngineVolume;
            stop = false;
            attack = false;
            if (flash && flashLook != null) Tweens.MaterialFloat(flashLook, "_Fade", 0, FlashFadeOut);
        }
    }
}
