using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Skills;

/// <summary>
/// The seal field: 0.4 seconds after it appears it seals every fighter within 6 units but
/// <see cref="self"/> (each sealed fighter shows the seal mark and is free again 2 seconds later).
/// It seals once; its template decides when the field goes.
/// </summary>
[Level.LevelComponent]
public class 封印 : Component
{
    /// <summary>Spared by the seal; may be none, and then the hero is sealed too.</summary>
    public SceneObject self;

    const float Delay = 0.4f;
    const float Reach = 6f;

    protected override void OnStart() => RunAfter(Delay, static s => ((封印)s).封(), nameof(封));

    void 封()
    {
        DataBase.DC.GetNearestEnemiesRange(Transform.Position, Reach, null, found);
        foreach (var o in found)
            if (o != self) o.GetComponent<Base>().Seal = true;
        found.Clear();
    }

    /// <summary>The fighters the seal reaches, looked up when it seals.</summary>
    readonly List<SceneObject> found = new();
}

/// <summary>Marks the invincibility aura; nothing reads it and <see cref="Play"/> does nothing.</summary>
[Level.LevelComponent]
public class 无敌 : Component
{
    public SceneObject self;

    public void Play() { }
}

/// <summary>The teleport flash: fades in over half a second; turned a quarter turn when
/// <see cref="翻转"/> is set by its spawner.</summary>
[Level.LevelComponent]
public class 传送 : Component
{
    public bool 翻转;

    const float FadeIn = 0.5f;

    protected override void OnStart()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            // a fresh flash whose material was never given a value starts unseen
            if (!sprite.HasFloat("_Fade")) sprite.SetFloat("_Fade", 0);
            Tweens.MaterialFloat(sprite, "_Fade", 1, FadeIn);
        }
        if (翻转) Transform.EulerAngles = new Vector3(0, 0, 90);
    }
}
