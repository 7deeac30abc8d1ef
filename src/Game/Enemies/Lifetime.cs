using FistStreet.Engine;

namespace FistStreet.Game.Enemies;

/// <summary>An effect that is cloned without a lifetime (the shield flash) ends itself this many seconds after it starts.</summary>
[Level.LevelComponent]
public class Lifetime : Component
{
    public float seconds = 1f;

    protected override void OnStart() => World.Destroy(SceneObject, seconds > 0 ? seconds : 0.01f);
}
