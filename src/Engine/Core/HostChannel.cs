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

/// <summary>A call made to the host: the method and its text arguments.</summary>
public readonly record struct HostCallRecord(string Method, IReadOnlyList<string> Args);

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

    readonly Dictionary<string, Action<SceneObject, string>> answers = new(StringComparer.Ordinal);
    readonly List<HostCallRecord> made = new();

    /// <summary>Every call made so far, in order (for the state report and tests).</summary>
    public IReadOnlyList<HostCallRecord> Made => made;

    public void Call(string method, params string[] args)
    {
        made.Add(new HostCallRecord(method, (string[])(args ?? None).Clone()));
        try { Channel?.Call(method, args ?? None); }
        catch (Exception e) { world.Log.WriteOnce("host:" + method, $"host call {method} failed: {e.Message}"); }
    }

    /// <summary>
    /// Declares an answer the host may give: <paramref name="operation"/> on an object found by name,
    /// with one text. Only declared answers ever run; the game declares its few at level start.
    /// </summary>
    public void DeclareAnswer(string operation, Action<SceneObject, string> handler) => answers[operation] = handler;

    public bool IsDeclared(string operation) => operation != null && answers.ContainsKey(operation);

    /// <summary>
    /// The host answers: runs the declared <paramref name="operation"/> on the object named
    /// <paramref name="objectName"/> with <paramref name="value"/>. An undeclared operation, a missing
    /// object or a null value is refused with a log line and changes nothing; the value is data and
    /// is never read as a name of anything. Returns whether the answer ran.
    /// </summary>
    public bool Answer(string objectName, string operation, string value)
    {
        if (!IsDeclared(operation))
        {
            world.Log.Write($"host answer refused: {Quote(operation)} is not a declared answer");
            return false;
        }
        if (value == null)
        {
            world.Log.Write($"host answer {operation} to {Quote(objectName)} ignored: no value");
            return false;
        }
        var target = objectName == null ? null : world.Find(objectName);
        if (target == null)
        {
            world.Log.Write($"host answer {operation} refused: no object named {Quote(objectName)}");
            return false;
        }
        bool ran = false;
        world.Guard(target.Name, "host answer " + operation, () => { answers[operation](target, value); ran = true; });
        return ran;
    }

    static string Quote(string? text) => text == null ? "(none)" : Hosting.HostException.Quote(text);
}
