namespace FistStreet.Engine;

/// <summary>
/// Time of the current world. One frame is exactly 1/60 s of game time; fixed steps are 0.02 s
/// of scaled time. A frame runs at the time scale it started with: a change made during a frame
/// counts from the next one, so everything in a frame reads the same <see cref="DeltaTime"/>.
/// Inside a fixed step, DeltaTime is the step time.
/// </summary>
public sealed class GameTime
{
    public const float FrameSeconds = 1f / 60f;
    public const float FixedStepSeconds = 0.02f;

    /// <summary>Timed waits are due this much before their exact time, so that a duration such as
    /// 0.1 s, summed from float frame times, ends on the frame it reaches and not one later.</summary>
    const double DueSlack = 1e-5;

    /// <summary>The scale asked for; the frame running now keeps the scale it started with.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    float timeScale = 1f;

    /// <summary>Scaled seconds of the frame running now.</summary>
    float frameDelta;
    bool inFrame;

    /// <summary>Frames completed since the world started.</summary>
    public long Frame { get; private set; }
    /// <summary>Scaled seconds since start, up to the beginning of the frame running now.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Scaled time of this frame (between frames: of the next one), or the fixed step inside a fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedStepSeconds : inFrame ? frameDelta : FrameSeconds * timeScale;
    public float UnscaledDeltaTime => FrameSeconds;
    public float FixedDeltaTime => FixedStepSeconds;
    public bool InFixedStep { get; internal set; }
    /// <summary>Fixed steps run so far.</summary>
    public long FixedSteps { get; internal set; }

    // Starts one step's worth short of a frame so that the very first frame runs a fixed step:
    // over every 6 frames the steps fall 1, 0, 1, 1, 1, 1 (50 steps per 60 frames).
    internal double fixedAccumulator = FixedStepSeconds - (double)FrameSeconds;

    /// <summary>Fixes this frame's scaled time and returns it.</summary>
    internal float BeginFrame()
    {
        frameDelta = FrameSeconds * timeScale;
        inFrame = true;
        return frameDelta;
    }

    internal void EndFrame()
    {
        Time += frameDelta;
        UnscaledTime += FrameSeconds;
        Frame++;
        inFrame = false;
    }

    /// <summary>Scaled time at the end of the frame running now; between frames, the time reached.
    /// Waits count from here: the rest of a frame already under way is not part of them.</summary>
    double FrameEndTime => inFrame ? Time + frameDelta : Time;

    /// <summary>The scaled time at which a wait of this many seconds, starting now, is over.</summary>
    internal double DueAfter(float seconds) => FrameEndTime + seconds;

    /// <summary>Whether a wait due at this time is over by the end of the frame running now.</summary>
    internal bool IsDue(double due) => FrameEndTime >= due - DueSlack;
}
