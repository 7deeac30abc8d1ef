namespace FistStreet.Engine.Hosting;

/// <summary>
/// A host for tests: keeps every call in order with its texts and answers only when told to, so a
/// test can check what the game asked for and then play the host's part at the moment it likes.
/// </summary>
public sealed class RecordingHost : IHostChannel
{
    readonly World world;
    readonly List<HostCall> calls = new();

    /// <summary>Records the calls of this world (and installs itself as its host).</summary>
    public RecordingHost(World world)
    {
        this.world = world;
        world.Host.Channel = this;
    }

    public IReadOnlyList<HostCall> Calls => calls;

    /// <summary>The methods called so far, in order.</summary>
    public IEnumerable<string> Methods => calls.Select(c => c.Method);

    public int Count(string method) => calls.Count(c => c.Method == method);

    public void Call(string method, IReadOnlyList<string> args) =>
        calls.Add(new HostCall(world.Time.Frame, method, args.ToArray()));

    /// <summary>Answers as a host would: <paramref name="operation"/> on the named object with the
    /// value. True when the game ran the answer (see <see cref="HostCalls.Answer"/>).</summary>
    public bool Answer(string objectName, string operation, string value) => world.Host.Answer(objectName, operation, value);

    /// <summary>Answers the latest call of a panel request (object name, answer name, test value)
    /// with the value, on the object and by the operation that call named.</summary>
    public bool AnswerLast(string method, string value)
    {
        var call = calls.LastOrDefault(c => c.Method == method)
            ?? throw new InvalidOperationException($"the game has not called {method}");
        if (call.Args.Count < 2) throw new InvalidOperationException($"{call} names no object and answer");
        return Answer(call.Args[0], call.Args[1], value);
    }

    public void Clear() => calls.Clear();
}
