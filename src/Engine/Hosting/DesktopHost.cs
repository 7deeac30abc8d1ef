namespace FistStreet.Engine.Hosting;

/// <summary>One call the game made to its host: the frame it came in, the method and its texts.</summary>
public sealed record HostCall(long Frame, string Method, IReadOnlyList<string> Args)
{
    /// <summary>The call as the log shows it: <c>SetEmail("EmailLine", "setEmail", "-1")</c>; texts
    /// are quoted (a quote or a backslash inside escaped with a backslash) with control characters
    /// shown as '?' and cut after 40 characters.</summary>
    public override string ToString() =>
        Args.Count == 0 ? Method : $"{Method}({string.Join(", ", Args.Select(Text))})";

    internal static string Text(string text)
    {
        if (text == null) return "null";
        string quoted = HostException.Quote(text);
        return "\"" + quoted.Substring(1, quoted.Length - 2).Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
    }
}

/// <summary>
/// The host of the desktop program, in the window and headless alike. It writes every call to
/// the game log, asks the program to close on "GameExit", answers a revive request after a
/// visible two-second break, and answers the publisher panels from <see cref="PanelAnswers"/>.
/// Answers wait for the start of a frame (<see cref="BeforeFrame"/>) and are timed in frames, so
/// a replay gets them on the same frames as the session it replays. They go in through the
/// world's declared answers only.
/// </summary>
public sealed class DesktopHost : IHostChannel
{
    /// <summary>The revive break: two seconds of 1/60 s frames.</summary>
    public const int ReliveFrames = 120;
    public const string BridgeObject = "ADSS", ReliveAnswer = "CallBack_Relive";

    readonly World world;
    readonly PanelAnswers panels;
    readonly List<Pending> pending = new(), due = new();

    readonly record struct Pending(long Due, string Object, string Operation, string Value);

    public DesktopHost(World world, PanelAnswers? panels = null)
    {
        this.world = world;
        this.panels = panels ?? PanelAnswers.Default;
    }

    /// <summary>Set by "GameExit": the program closes after this frame.</summary>
    public bool ExitRequested { get; private set; }

    /// <summary>Frames left until the next revive answer, or -1 when none is waiting.</summary>
    public long ReliveFramesLeft
    {
        get
        {
            long left = long.MaxValue;
            foreach (var p in pending)
                if (p.Operation == ReliveAnswer) left = Math.Min(left, Math.Max(0, p.Due - world.Time.Frame));
            return left == long.MaxValue ? -1 : left;
        }
    }

    /// <summary>A line for the screen while a revive answer is waiting, else null.</summary>
    public string? Notice
    {
        get
        {
            long left = ReliveFramesLeft;
            if (left < 0) return null;
            long seconds = (left + 59) / 60;
            return $"Break: the hero returns in {Math.Max(1, seconds)} s";
        }
    }

    public void Call(string method, IReadOnlyList<string> args)
    {
        var call = new HostCall(world.Time.Frame, method, args);
        world.Log.Debug("host call: " + call);
        switch (method)
        {
            case "GameExit":
                ExitRequested = true;
                break;
            case "ShowAD_Relive":
                pending.Add(new Pending(world.Time.Frame + ReliveFrames, BridgeObject, ReliveAnswer, ""));
                break;
            default:
                string? answer = panels.AnswerTo(method);
                if (answer == null) break;
                if (args.Count != 3)
                    world.Log.Write($"host: {method} takes (object name, answer name, test value); got {args.Count} text(s), not answered");
                else
                    pending.Add(new Pending(0, args[0], args[1], answer)); // due at the start of the next frame
                break;
        }
    }

    /// <summary>Gives the answers that are due, in the order they were asked for; the session
    /// calls this before each frame. An answer that makes the game ask again is answered at the
    /// next frame.</summary>
    public void BeforeFrame()
    {
        long now = world.Time.Frame;
        due.Clear();
        // Split the due from the rest in place: no lambda, so a frame with nothing due allocates nothing.
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due <= now) due.Add(pending[i]);
            else pending[kept++] = pending[i];
        }
        if (due.Count == 0) return;
        pending.RemoveRange(kept, pending.Count - kept);
        foreach (var p in due)
        {
            world.Log.Debug($"host answer: {p.Operation} on {HostCall.Text(p.Object)} with {HostCall.Text(p.Value)}");
            world.Host.Answer(p.Object, p.Operation, p.Value);
        }
    }
}
