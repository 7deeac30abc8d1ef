using System.Text;

namespace FistStreet.Engine.Audio.Synth;

/// <summary>Writes a clip as a mono 16-bit PCM WAV file, to listen to or measure outside the game.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);                        // format block size
        w.Write((short)1);                  // PCM
        w.Write((short)1);                  // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);       // bytes a second
        w.Write((short)2);                  // bytes a frame
        w.Write((short)16);                 // bits a sample
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
