namespace FistStreet.Engine.Audio;

/// <summary>
/// Turns the audio model's commands into one mono stream for a sound device. The game thread
/// hands over each frame's commands (<see cref="Apply"/>); the device's thread pulls samples as
/// it needs them (<see cref="Render"/>), so a looping voice runs on from its last sample into its
/// first with nothing in between, however the frames fall. A voice whose clip is still being made
/// waits for it: a loop starts from its beginning once the clip is there, a one-shot only if that
/// is within <see cref="OneShotPatience"/> seconds of being asked for, else it is dropped (a
/// punch heard late is worse than none). Stops and volume changes glide over a few milliseconds
/// so they do not click, and the sum goes through a soft limiter so a pile of hits does not clip.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;
    /// <summary>Seconds a one-shot may wait for its clip to be made.</summary>
    public const float OneShotPatience = 0.25f;
    /// <summary>Voices at most; past it the oldest one-shot makes way.</summary>
    public const int MaxVoices = 64;
    /// <summary>Seconds over which a stopped voice fades out.</summary>
    public const float StopFade = 0.01f;
    /// <summary>Output level below which the limiter leaves the signal alone.</summary>
    const float Knee = 0.8f;

    enum State : byte { Waiting, Playing, Stopping }

    sealed class Voice
    {
        public long Id;
        public AudioClip? Clip;
        public float[]? Samples;
        public double Position, Step;
        public float Gain, Target;
        public bool Loop;
        public State State;
        public long AskedAt;
        public int FadeLeft;
    }

    readonly object gate = new();
    readonly List<Voice> voices = new();
    readonly Stack<Voice> spare = new();
    long rendered;
    float master = 1, masterTarget = 1;
    // Per sample, a gliding gain closes this share of its distance to the target: about 5 ms.
    static readonly float Glide = 1f - MathF.Exp(-1f / (0.005f * OutputRate));
    static readonly int StopFadeFrames = (int)(StopFade * OutputRate);
    static readonly long PatienceFrames = (long)(OneShotPatience * OutputRate);

    bool wantClips = true;
    float volume = 1;

    /// <summary>The player's volume for everything, 0..1 (the mute switch silences on top of it).</summary>
    public float Volume
    {
        get { lock (gate) return volume; }
        set { lock (gate) volume = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Whether a voice asks for its clip to be made (<see cref="AudioClip.Want"/>) as it
    /// is played. A host that wants its first frame drawn before any making starts turns this off
    /// until then; turning it on asks for the clips of the voices already waiting.</summary>
    public bool WantClips
    {
        get { lock (gate) return wantClips; }
        set
        {
            lock (gate)
            {
                wantClips = value;
                if (value) foreach (var v in voices) if (v.State == State.Waiting) v.Clip!.Want();
            }
        }
    }

    /// <summary>Voices playing, fading or waiting for their clip.</summary>
    public int VoiceCount { get { lock (gate) return voices.Count; } }

    /// <summary>Carries out a frame's commands (the game's thread).</summary>
    public void Apply(IReadOnlyList<AudioCommand> commands, bool muted)
    {
        lock (gate)
        {
            masterTarget = muted ? 0 : volume;
            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                switch (c.Kind)
                {
                    case AudioCommandKind.Play: Start(c); break;
                    case AudioCommandKind.Stop:
                        var s = Find(c.SourceId);
                        if (s == null) break;
                        if (s.State == State.Waiting) Remove(s);
                        else if (s.State == State.Playing) { s.State = State.Stopping; s.FadeLeft = StopFadeFrames; }
                        break;
                    case AudioCommandKind.Volume:
                        var v = Find(c.SourceId);
                        if (v != null) v.Target = Math.Clamp(c.Volume, 0f, 1f);
                        break;
                }
            }
        }
    }

    void Start(in AudioCommand c)
    {
        var old = Find(c.SourceId);
        if (old != null) Remove(old);
        if (c.Clip == null) return;
        if (wantClips) c.Clip.Want();
        if (voices.Count >= MaxVoices && !MakeRoom()) return;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Id = c.SourceId;
        v.Clip = c.Clip;
        v.Samples = null;
        v.Position = 0;
        v.Step = c.Clip.SampleRate / (double)OutputRate;
        v.Gain = v.Target = Math.Clamp(c.Volume, 0f, 1f);
        v.Loop = c.Loop;
        v.State = State.Waiting;
        v.AskedAt = rendered;
        voices.Add(v);
    }

    bool MakeRoom()
    {
        for (int i = 0; i < voices.Count; i++)
            if (!voices[i].Loop) { Remove(voices[i]); return true; }
        return false;
    }

    Voice? Find(long id)
    {
        for (int i = 0; i < voices.Count; i++) if (voices[i].Id == id) return voices[i];
        return null;
    }

    void Remove(Voice v)
    {
        voices.Remove(v);
        v.Clip = null;
        v.Samples = null;
        spare.Push(v);
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix (the device's thread).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (v.State == State.Waiting && !Begin(v)) continue;
                if (!MixVoice(v, output)) Remove(v);
            }
            rendered += output.Length;
            Limit(output);
        }
    }

    /// <summary>Starts a waiting voice once its clip is made; drops a one-shot that waited too long.</summary>
    bool Begin(Voice v)
    {
        if (!v.Clip!.IsReady)
        {
            if (!v.Loop && rendered - v.AskedAt > PatienceFrames) Remove(v);
            return false;
        }
        v.Samples = v.Clip.Samples;
        if (v.Samples.Length == 0) { Remove(v); return false; }
        v.State = State.Playing;
        return true;
    }

    /// <summary>Adds the voice into the output; false once it has ended.</summary>
    static bool MixVoice(Voice v, Span<float> output)
    {
        var s = v.Samples!;   // a playing voice has its samples
        int n = s.Length;
        double pos = v.Position, step = v.Step;
        float gain = v.Gain, target = v.Target;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= n)
            {
                if (!v.Loop) return false;
                pos -= n * Math.Floor(pos / n);
            }
            int k = (int)pos;
            float frac = (float)(pos - k);
            float a = s[k];
            float sample = frac == 0 ? a : a + (Next(s, k, v.Loop) - a) * frac;
            gain += (target - gain) * Glide;
            if (v.State == State.Stopping)
            {
                if (v.FadeLeft <= 0) return false;
                sample *= v.FadeLeft-- / (float)StopFadeFrames;
            }
            output[i] += sample * gain;
            pos += step;
        }
        v.Position = pos;
        v.Gain = gain;
        return true;
    }

    static float Next(float[] s, int k, bool loop) => k + 1 < s.Length ? s[k + 1] : loop ? s[0] : 0;

    /// <summary>Master level (gliding to mute and back) and a soft knee above <see cref="Knee"/>
    /// that bends the sum smoothly towards full scale instead of clipping it.</summary>
    void Limit(Span<float> output)
    {
        float m = master, target = masterTarget;
        for (int i = 0; i < output.Length; i++)
        {
            m += (target - m) * Glide;
            float x = output[i] * m;
            float ax = MathF.Abs(x);
            if (ax > Knee) x = MathF.CopySign(Knee + (1 - Knee) * MathF.Tanh((ax - Knee) / (1 - Knee)), x);
            output[i] = x;
        }
        master = m;
    }
}
