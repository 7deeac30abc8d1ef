namespace FistStreet.Engine;

/// <summary>Screen-space UI and its event system.</summary>
public sealed partial class UiSystem
{
    readonly World world;
    internal UiSystem(World world) { this.world = world; }

    internal void Route() { }
}
