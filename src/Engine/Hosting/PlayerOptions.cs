namespace FistStreet.Engine.Hosting;

/// <summary>When the on-screen touch controls (stick, attack and run buttons) are drawn.</summary>
public enum TouchControlsMode
{
    /// <summary>While the last input came from a touch or a click on the play area.</summary>
    Auto,
    Always,
    Never,
}

/// <summary>How strongly camera shakes and full-screen flashes are shown.</summary>
public enum ShakeLevel
{
    Full,
    Reduced,
    Off,
}

/// <summary>
/// The player's choices that change how the game is shown and paused, not how it plays: the host
/// sets them from the player's settings (and the options panel changes them); the game reads them.
/// A replay's report does not depend on them.
/// </summary>
public sealed class PlayerOptions
{
    public TouchControlsMode TouchControls { get; set; } = TouchControlsMode.Auto;
    public ShakeLevel Shake { get; set; } = ShakeLevel.Full;
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The factor camera shakes and flashes are scaled by: 1, a third, or 0.</summary>
    public float ShakeFactor => Shake switch { ShakeLevel.Full => 1f, ShakeLevel.Reduced => 1f / 3f, _ => 0f };
}
