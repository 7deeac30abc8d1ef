namespace FistStreet.Engine;

/// <summary>
/// The way out to the program that hosts the game (the desktop program, a test's recording host).
/// Game code calls a named host point with no or a few text arguments and gets nothing back; the
/// host answers later, if at all, through a fixed table of declared answers.
/// </summary>
public interface IHostChannel
{
    void Call(string method, IReadOnlyList<string> args);
}

/// <summary>A host that takes every call and does nothing: headless runs without a host.</summary>
public sealed class SilentHost : IHostChannel
{
    public static readonly SilentHost Instance = new();
    public void Call(string method, IReadOnlyList<string> args) { }
}

/// <summary>
/// Calls out to the world's host. A call never fails the game: whatever the host throws is logged
/// once and play goes on.
/// </summary>
public sealed class HostCalls
{
    static readonly string[] None = Array.Empty<string>();
    readonly World world;

    internal HostCalls(World world) => this.world = world;

    /// <summary>Who takes the calls; a fresh world has the silent host.</summary>
    public IHostChannel Channel { get; set; } = SilentHost.Instance;

    public void Call(string method, params string[] args)
    {
        try { Channel?.Call(method, args ?? None); }
        catch (Exception e) { world.Log.WriteOnce("host:" + method, $"host call {method} failed: {e.Message}"); }
    }
}
