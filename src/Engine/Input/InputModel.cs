namespace FistStreet.Engine;

/// <summary>Touches, pointer and keys as the host fed them for this frame.</summary>
public sealed partial class InputModel
{
    readonly World world;
    internal InputModel(World world) { this.world = world; }

    internal void BeginFrame() { }
    internal void EndFixedStep() { }
}
