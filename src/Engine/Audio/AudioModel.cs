namespace FistStreet.Engine;

/// <summary>
/// A sound clip: mono samples in -1..1 at a sample rate, found by name. A clip may be made after it
/// is named (the game's sounds are synthesised in the background while the level starts): its
/// name, rate and length are known at once, its samples arrive later. Game logic only ever reads
/// the name and the length, so play goes the same whether the samples are there yet or not; only
/// the sound output waits for them.
/// </summary>
public sealed class AudioClip
{
    float[]? samples;
    readonly ManualResetEventSlim? made;

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>The clip's length in samples, known before its samples are made. A one-shot's
    /// samples may stop short of it, leaving out a silent end.</summary>
    public int Frames { get; }
    public float Length => Frames / (float)SampleRate;

    /// <summary>The samples, or none while the clip is still being made.</summary>
    public float[] Samples => Volatile.Read(ref samples) ?? Array.Empty<float>();
    public bool IsReady => Volatile.Read(ref samples) != null;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
        Frames = this.samples.Length;
    }

    Action? wanted;

    AudioClip(string name, int sampleRate, int frames, Action? whenWanted)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
        Frames = Math.Max(0, frames);
        made = new ManualResetEventSlim(false);
        wanted = whenWanted;
    }

    /// <summary>A clip whose samples come later, through <see cref="Fill"/>; <paramref name="whenWanted"/>
    /// runs the first time someone asks for them (<see cref="Want"/>).</summary>
    public static AudioClip Pending(string name, int sampleRate, int frames, Action? whenWanted = null) =>
        new(name, sampleRate, frames, whenWanted);

    /// <summary>Says the samples are needed (the sound output does, when a source plays the clip):
    /// the first call sets off whatever makes them. Nothing that only names or counts clips does,
    /// so a run without sound output makes none.</summary>
    public void Want() => Interlocked.Exchange(ref wanted, null)?.Invoke();

    /// <summary>Hands a pending clip its samples (at most <see cref="Frames"/> of them; once).</summary>
    public void Fill(float[] madeSamples)
    {
        ArgumentNullException.ThrowIfNull(madeSamples);
        if (madeSamples.Length > Frames) Array.Resize(ref madeSamples, Frames);
        if (Interlocked.CompareExchange(ref samples, madeSamples, null) != null)
            throw new InvalidOperationException($"sound clip '{Name}' is made already");
        made?.Set();
    }

    /// <summary>Waits until the samples are there (for tools and tests; the game never waits).</summary>
    public bool WaitReady(TimeSpan timeout) => IsReady || made == null || made.Wait(timeout);
}

public enum AudioCommandKind : byte { Play, Stop, Volume }

/// <summary>What the host's sound output must do; drained by the host each frame.</summary>
public readonly struct AudioCommand
{
    public readonly AudioCommandKind Kind;
    public readonly long SourceId;
    /// <summary>The clip played; a volume change or a stop may have none.</summary>
    public readonly AudioClip? Clip;
    public readonly float Volume;
    public readonly bool Loop;
    public AudioCommand(AudioCommandKind kind, long sourceId, AudioClip? clip, float volume, bool loop)
    { Kind = kind; SourceId = sourceId; Clip = clip; Volume = volume; Loop = loop; }
}

/// <summary>
/// The audio model: the clip table and the commands for the host. The same logic runs with or
/// without an audio device; headless, the commands are simply dropped.
/// </summary>
public sealed class AudioSystem
{
    readonly World world;
    readonly Dictionary<string, AudioClip> clips = new();
    readonly List<AudioCommand> commands = new();
    long nextSourceId = 1;

    internal AudioSystem(World world) { this.world = world; }

    public bool Muted { get; set; }
    public IReadOnlyList<AudioCommand> Commands => commands;
    public IEnumerable<string> ClipNames => clips.Keys;

    public void Register(AudioClip clip) => clips[clip.Name] = clip;
    public bool TryGetClip(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out AudioClip clip) => clips.TryGetValue(name ?? "", out clip);

    /// <summary>The host calls this after reading the frame's commands.</summary>
    public void ClearCommands() => commands.Clear();

    internal long NewSourceId() => nextSourceId++;
    readonly Dictionary<string, int> played = new(StringComparer.Ordinal);

    /// <summary>How many times each clip has been started, by clip name.</summary>
    public IReadOnlyDictionary<string, int> PlayCounts => played;

    internal void Send(in AudioCommand c)
    {
        if (c.Kind == AudioCommandKind.Play && c.Clip != null) played[c.Clip.Name] = played.GetValueOrDefault(c.Clip.Name) + 1;
        if (commands.Count < 4096) commands.Add(c);
    }

    internal void EndFrame()
    {
        // Headless worlds have nobody draining; keep the list bounded.
        if (commands.Count >= 4096) commands.Clear();
    }
}

/// <summary>An audio source on an object: plays clips by name with a volume clamped to 0..1.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnStart;
    float volume = 1f;
    long id;
    double startedAt = -1;

    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (IsPlaying) World.Audio.Send(new AudioCommand(AudioCommandKind.Volume, Id, Clip, volume, Loop));
        }
    }

    long Id => id != 0 ? id : id = World.Audio.NewSourceId();

    public bool IsPlaying
    {
        get
        {
            if (startedAt < 0 || Clip == null) return false;
            return Loop || World.Time.UnscaledTime - startedAt < Clip.Length;
        }
    }

    protected internal override void OnStart() { if (PlayOnStart) Play(); }

    public void Play()
    {
        if (Clip == null) return;
        startedAt = World.Time.UnscaledTime;
        World.Audio.Send(new AudioCommand(AudioCommandKind.Play, Id, Clip, volume, Loop));
    }

    /// <summary>Plays the named clip; a missing name is logged once and nothing plays.</summary>
    public bool Play(string clipName)
    {
        if (!World.Audio.TryGetClip(clipName, out var clip))
        {
            World.Log.WriteOnce("clip|" + clipName, $"sound clip not found: {clipName}");
            return false;
        }
        Clip = clip;
        Play();
        return true;
    }

    public void Stop()
    {
        if (startedAt < 0) return;
        startedAt = -1;
        World.Audio.Send(new AudioCommand(AudioCommandKind.Stop, Id, Clip, 0, false));
    }

    protected internal override void AfterClone(CloneMap map) { id = 0; startedAt = -1; }
    protected internal override void OnDisable() => Stop();
}
