using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FistStreet.Engine;
using FistStreet.Engine.Audio;
using FistStreet.Engine.Audio.Synth;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// The sound device: one stream that the device pulls from our own mixer on its own thread, so
/// music loops run on without a gap at their seam and keep playing while a frame is slow. Each
/// frame the audio model's commands go to the mixer (before that frame is drawn). Without a device nothing is opened and the
/// commands are simply dropped.
/// </summary>
sealed unsafe class SoundPlayer : IDisposable
{
    // The device's callback carries no context, and there is one device: the mixer it pulls from.
    static AudioMixer pulling;

    // The game's clips are made only once the first frame is on screen, so the making does not
    // hold up the drawing of it: frame 1's music waits a moment.
    readonly AudioMixer mixer = new() { WantClips = false };
    AudioStream stream;
    int frames;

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
            if (Raylib.IsAudioDeviceReady())
            {
                var player = new SoundPlayer();
                player.Open();
                return player;
            }
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        notes.WriteLine("note: the sound device did not open; playing without sound");
        return null;
    }

    void Open()
    {
        stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 1);
        pulling = mixer;
        Raylib.SetAudioStreamCallback(stream, &Pull);
        Raylib.PlayAudioStream(stream);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            var mixer = pulling;
            if (mixer != null) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape onto the device's thread; a broken mix is silence.
            output.Clear();
        }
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

    /// <summary>The player's volume, 0..1.</summary>
    public float Volume { get => mixer.Volume; set => mixer.Volume = value; }

    /// <summary>Hands this frame's commands to the mixer; the caller clears them afterwards.</summary>
    public void Play(AudioSystem audio)
    {
        if (++frames == 2) mixer.WantClips = true;
        mixer.Apply(audio.Commands, audio.Muted);
    }

    public void Dispose()
    {
        pulling = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
