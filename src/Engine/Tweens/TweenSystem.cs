namespace FistStreet.Engine;

/// <summary>Runs the world's tweens and sequences once per frame, after routines.</summary>
public sealed partial class TweenSystem
{
    readonly World world;
    internal TweenSystem(World world) { this.world = world; }

    internal void Advance(float scaledDt, float unscaledDt) { }
    internal void RemoveDead() { }
}
