using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Level;

namespace FistStreet.Game.Flow;

/// <summary>
/// The arrival: four seconds into the level a heavy landing is heard, the flying car that dropped
/// the hero speeds off to the right, and the hero, cloned from the registry's "Player" template and
/// named "Player", climbs out at <see cref="Spawnpos"/> in a puff of smoke. His own start then sets
/// <see cref="DataBase.GameBegin"/>, which wakes the street. Sits on a child of the opening set and
/// removes that set, itself included, once the hero is out.
/// </summary>
[LevelComponent]
public sealed class BeginAnimal : Component
{
    const float LandingAfter = 4f;
    const float CarAfterLanding = 0.4f;
    const float CarDriveOff = 70f;
    const float CarDriveSeconds = 4f;
    const float SmokeLife = 2f;
    static readonly Vector3 SmokeBelow = new(0, -1, 0);

    /// <summary>Where the hero is placed.</summary>
    public Transform Spawnpos;

    protected override void OnStart() => StartRoutine(动画(), nameof(动画));

    IEnumerator<Wait> 动画()
    {
        yield return Wait.Seconds(LandingAfter);
        var audio = DataBase.AudioCenter;
        audio?.PlaySound("19_sound_Ground4.wav");
        audio?.PlaySound("14_sound_HardPunch3.wav");
        yield return Wait.Seconds(CarAfterLanding);

        var dc = DataBase.DC;
        if (dc == null) { Abort("the level has no registry"); yield break; }
        if (!Have(dc, "flycar")) yield break;
        var car = World.Clone(dc.AllFx["flycar"]);
        car.Transform.Position = Transform.Position;
        Tweens.MoveX(car.Transform, Transform.Position.X + CarDriveOff, CarDriveSeconds).SetEase(Ease.InSine);

        if (!Have(dc, "Player")) yield break;
        var hero = World.Clone(dc.AllFx["Player"]);
        hero.Name = "Player";
        hero.Transform.Position = Spawnpos != null ? Spawnpos.Position : Transform.Position;
        hero.GetComponent<Animator>()?.Play("下车");

        if (Have(dc, "拳头烟雾")) dc.SpawnFx("拳头烟雾", hero.Transform.Position + SmokeBelow, SmokeLife);
        var set = Transform.Parent;
        World.Destroy(set != null ? set.SceneObject : SceneObject);
    }

    bool Have(DataCenter dc, string template)
    {
        if (dc.AllFx.TryGetValue(template, out var t) && t) return true;
        Abort($"no template named '{template}' in DataCenter.allFx");
        return false;
    }

    void Abort(string why) => World.Log.WriteOnce("arrival|" + why, $"level error: {SceneObject.Path} BeginAnimal: {why}; the arrival stops here");
}
