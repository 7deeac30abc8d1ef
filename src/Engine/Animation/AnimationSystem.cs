namespace FistStreet.Engine;

/// <summary>Advances every animator once per frame, after tweens, and fires their events.</summary>
public sealed partial class AnimationSystem
{
    readonly World world;
    internal AnimationSystem(World world) { this.world = world; }

    internal void Advance(float scaledDt) { }
    internal void RemoveDead() { }
}
