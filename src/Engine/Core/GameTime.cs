namespace FistStreet.Engine;

/// <summary>
/// Time of the current world. One frame is exactly 1/60 s of game time; fixed steps are 0.02 s
/// of scaled time. Inside a fixed step, DeltaTime is the step time.
/// </summary>
public sealed class GameTime
{
    public const float FrameSeconds = 1f / 60f;
    public const float FixedStepSeconds = 0.02f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    float timeScale = 1f;

    /// <summary>Frames completed since the world started.</summary>
    public long Frame { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    /// <summary>Scaled frame time, or the fixed step inside a fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedStepSeconds : FrameSeconds * timeScale;
    public float UnscaledDeltaTime => FrameSeconds;
    public float FixedDeltaTime => FixedStepSeconds;
    public bool InFixedStep { get; internal set; }
    /// <summary>Fixed steps run so far.</summary>
    public long FixedSteps { get; internal set; }

    // Starts one step's worth short of a frame so that the very first frame runs a fixed step:
    // over every 6 frames the steps fall 1, 0, 1, 1, 1, 1 (50 steps per 60 frames).
    internal double fixedAccumulator = FixedStepSeconds - (double)FrameSeconds;
}
