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

    /// <summary>The sound's volume, 0 to 1 (the host's player plays at it).</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    float volume = 1f;

    /// <summary>The window fills the screen (the host applies it).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Counts the changes made in the game (the options panel), so the host applies and keeps them once each.</summary>
    public int Changes { get; private set; }

    /// <summary>Tells the host an option changed.</summary>
    public void Changed() => Changes++;

    /// <summary>The control the options panel waits for a key or pad button for, or <see cref="Control.None"/>.
    /// The host takes the next key or button as its binding (Esc cancels) and sets this back to None.</summary>
    public Control Rebinding { get; set; }

    /// <summary>Set by the options panel: the host puts every binding back to its default and clears this.</summary>
    public bool ResetBindings { get; set; }

    /// <summary>One line from the host about the last binding ("Z moved from Punch to Run"), or null.</summary>
    public string? BindingNotice { get; set; }

    /// <summary>The factor camera shakes and flashes are scaled by: 1, a third, or 0.</summary>
    public float ShakeFactor => Shake switch { ShakeLevel.Full => 1f, ShakeLevel.Reduced => 1f / 3f, _ => 0f };
}
