using FistStreet.Engine;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// Plays the audio model's commands on the sound device. Each clip becomes a device sound once
/// (from its float samples); each audio source plays through its own alias of it, so sources can
/// overlap the same clip and be stopped or re-levelled by id. Looping sources are restarted when
/// they run out. Without a device nothing is opened and the commands are simply dropped.
/// </summary>
sealed class SoundPlayer : IDisposable
{
    readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, Voice> voices = new();
    readonly List<long> scratch = new();
    bool? muted;

    struct Voice { public AudioClip Clip; public Sound Sound; public bool Loop; public bool Playing; }

    SoundPlayer() { }

    /// <summary>Opens the default sound device, or returns null (with a note) when there is none.</summary>
    public static SoundPlayer TryOpen(TextWriter notes)
    {
        if (!LooksLikeThereIsADevice())
        {
            notes.WriteLine("note: no sound device found; playing without sound");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new SoundPlayer();
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        notes.WriteLine("note: the sound device did not open; playing without sound");
        return null;
    }

    // The device library prints a page of errors when it probes a machine with no sound at all
    // (servers, CI, containers); skip the probe when there is plainly nothing to find.
    static bool LooksLikeThereIsADevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || File.Exists("/etc/asound.conf")) return true;
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") != null) return true;
        string home = Environment.GetEnvironmentVariable("HOME");
        if (home != null && File.Exists(Path.Combine(home, ".asoundrc"))) return true;
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return true;
        return runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Carries out this frame's commands; the caller clears them afterwards.</summary>
    public void Play(AudioSystem audio)
    {
        if (muted != audio.Muted)
        {
            muted = audio.Muted;
            Raylib.SetMasterVolume(audio.Muted ? 0f : 1f);
        }
        var commands = audio.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case AudioCommandKind.Play:
                    if (c.Clip == null || c.Clip.Samples.Length == 0) break;
                    var v = VoiceFor(c.SourceId, c.Clip);
                    v.Loop = c.Loop;
                    v.Playing = true;
                    Raylib.SetSoundVolume(v.Sound, c.Volume);
                    Raylib.PlaySound(v.Sound);
                    voices[c.SourceId] = v;
                    break;
                case AudioCommandKind.Stop:
                    if (voices.TryGetValue(c.SourceId, out var s))
                    {
                        Raylib.StopSound(s.Sound);
                        s.Playing = false;
                        voices[c.SourceId] = s;
                    }
                    break;
                case AudioCommandKind.Volume:
                    if (voices.TryGetValue(c.SourceId, out var vol)) Raylib.SetSoundVolume(vol.Sound, c.Volume);
                    break;
            }
        }
        RestartLoops();
    }

    void RestartLoops()
    {
        foreach (var kv in voices)
            if (kv.Value.Loop && kv.Value.Playing && !Raylib.IsSoundPlaying(kv.Value.Sound)) Raylib.PlaySound(kv.Value.Sound);
    }

    Voice VoiceFor(long sourceId, AudioClip clip)
    {
        if (voices.TryGetValue(sourceId, out var v))
        {
            if (ReferenceEquals(v.Clip, clip)) return v;
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        else if (voices.Count >= 256) DropSilentVoices();
        return new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(SoundOf(clip)) };
    }

    void DropSilentVoices()
    {
        scratch.Clear();
        foreach (var kv in voices)
            if (!kv.Value.Loop && !Raylib.IsSoundPlaying(kv.Value.Sound)) scratch.Add(kv.Key);
        foreach (var id in scratch)
        {
            Raylib.UnloadSoundAlias(voices[id].Sound);
            voices.Remove(id);
        }
    }

    unsafe Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        voices.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
