namespace FistStreet.Engine;

/// <summary>
/// A horizontal slider between <see cref="MinValue"/> (left edge) and <see cref="MaxValue"/> (right
/// edge). Pressing it jumps the value to the finger and dragging moves it, also past the ends
/// (clamped), until the finger is lifted. <see cref="ValueChanged"/> is raised whenever the value
/// changes, by a drag or by setting <see cref="Value"/>.
/// </summary>
public sealed class UiSlider : UiElement
{
    public bool Interactable = true;
    public float MinValue = 0f;
    public float MaxValue = 1f;
    public Colour TrackColour = new(0.15f, 0.15f, 0.15f, 0.8f);
    public Colour FillColour = new(0.95f, 0.75f, 0.2f, 1f);
    public Colour HandleColour = Colour.White;
    float value;

    /// <summary>Raised with the new value; a handler that throws is logged once and play goes on.</summary>
    public event Action<float>? ValueChanged;

    public UiSlider() { RaycastTarget = true; }

    /// <summary>Always read within the range (if MinValue is above MaxValue the two are read the other way
    /// round). The value as set is kept, so setting it before the range reads right once the range is set.</summary>
    public float Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 along the track.</summary>
    public float NormalizedValue
    {
        get
        {
            float span = MaxValue - MinValue;
            return span == 0 ? 0f : (Value - MinValue) / span;
        }
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>The filled part of the track (left of the value), in screen pixels.</summary>
    public UiRect FillScreenRect
    {
        get { var r = ScreenRect; return new UiRect(r.X, r.Y, r.Width * NormalizedValue, r.Height); }
    }

    /// <summary>Moves the value to a screen x (pixels) along the track.</summary>
    internal void DragTo(float screenX)
    {
        var r = ScreenRect;
        NormalizedValue = r.Width > 0 ? (screenX - r.X) / r.Width : 0f;
    }

    float Clamp(float v) => Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v))
        {
            (owner?.World ?? World.Current)?.Log.WriteOnce("ui|slider-nan|" + SafeName, $"UiSlider '{SafeName}'.Value: {v} is not a number; value kept");
            return;
        }
        float before = Value;
        value = v;
        float now = Value;
        if (!notify || now == before) return;
        try { ValueChanged?.Invoke(now); }
        catch (Exception e) { (owner?.World ?? World.Current)?.Log.Fault(SafeName, "UiSlider.ValueChanged", e); }
    }
}
