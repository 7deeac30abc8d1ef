using FistStreet.Engine.Art;

namespace FistStreet.Engine;

/// <summary>
/// A button. A finger or the pointer pressing it makes it <see cref="Pressed"/> (while that finger
/// stays down and over it) and selects it; lifting the finger over it raises <see cref="Clicked"/>.
/// With a <see cref="BoundKey"/> the button also holds that key while pressed, so the on-screen
/// attack and run buttons drive the same code as the keyboard and gamepad.
/// </summary>
public sealed class UiButton : UiElement
{
    public bool Interactable = true;
    public Sprite? Sprite;
    public Colour NormalColour = Colour.White;
    public Colour PressedColour = new(0.7f, 0.7f, 0.7f, 1f);
    /// <summary>The colour while the pointer rests over the button without pressing it.</summary>
    public Colour HoverColour = new(0.88f, 0.88f, 0.92f, 1f);
    /// <summary>Pictures for the pressed and the hovered look; without them the button's sprite is tinted.</summary>
    public Sprite? PressedSprite;
    public Sprite? HoverSprite;
    public Colour DisabledColour = new(0.5f, 0.5f, 0.5f, 0.5f);
    /// <summary>Held (input source Ui) while the button is pressed; a scripted click taps it.</summary>
    public Key BoundKey;

    /// <summary>Raised on release over the button, or by <see cref="UiSystem.Click"/>. A handler that
    /// throws is logged once and play goes on.</summary>
    public event Action? Clicked;

    /// <summary>Left (-1) or right (+1) while the button has the focus of its panel (see <see cref="UiFocusGroup"/>):
    /// a button that handles it (a volume) keeps the focus on those keys. A handler that throws is logged once.</summary>
    public event Action<int>? Adjusted;

    internal bool Adjustable => Adjusted != null;

    internal void RaiseAdjusted(int direction)
    {
        try { Adjusted?.Invoke(direction); }
        catch (Exception e) { (owner?.World ?? World.Current)?.Log.Fault(SafeName, "UiButton.Adjusted", e); }
    }

    /// <summary>A finger or the pointer that pressed this button is down and over it.</summary>
    public bool Pressed { get; internal set; }

    public UiButton() { RaycastTarget = true; }

    /// <summary>The pointer is over the button (and no finger presses it).</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Pressed, or its bound key is held on any device, so the button shows the keyboard and the pad too.</summary>
    public bool Held => Pressed || (BoundKey != Key.None && owner != null && owner.World.Input.IsHeld(InputControls.ControlOf(BoundKey)));

    /// <summary>The colour to draw now: disabled, held (pressed), hovered or normal.</summary>
    /// <summary>A button with a picture for the look keeps its normal colour; one without is tinted.</summary>
    public Colour CurrentColour => !Interactable ? DisabledColour
        : Held ? (PressedSprite != null ? NormalColour : PressedColour)
        : Hovered ? (HoverSprite != null ? NormalColour : HoverColour)
        : NormalColour;

    /// <summary>The picture to draw now: the pressed or hovered one when set, else the sprite.</summary>
    public Sprite? CurrentSprite => !Interactable ? Sprite : Held ? PressedSprite ?? Sprite : Hovered ? HoverSprite ?? Sprite : Sprite;

    internal void RaiseClicked()
    {
        try { Clicked?.Invoke(); }
        catch (Exception e) { (owner?.World ?? World.Current)?.Log.Fault(SafeName, "UiButton.Clicked", e); }
    }
}
