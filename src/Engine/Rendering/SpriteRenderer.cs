using FistStreet.Engine.Art;

namespace FistStreet.Engine;

/// <summary>
/// Draws a sprite at its object's transform. Draw order: sorting order ascending, then depth z
/// descending (farther first), so lower on the street is nearer. Material floats such as "_Fade"
/// are kept by name; "_Fade" (0..1, default 1) multiplies the drawn alpha.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Colour Color = Colour.White;
    public bool FlipX;
    public int SortingOrder;
    /// <summary>Added to the depth used for sorting only (e.g. rig parts in front of each other).</summary>
    public float DepthBias;
    /// <summary>How white the sprite is drawn over its own colours (0..1), for the eye only: a hit's flash.</summary>
    public float Flash;
    Dictionary<string, float>? materialFloats;

    public float Alpha { get => Color.A; set => Color.A = value; }

    public float GetFloat(string name) => materialFloats != null && materialFloats.TryGetValue(name, out var v) ? v : name == "_Fade" ? 1f : 0f;
    public void SetFloat(string name, float value) => (materialFloats ??= new Dictionary<string, float>())[name] = value;
    public bool HasFloat(string name) => materialFloats != null && materialFloats.ContainsKey(name);

    /// <summary>The alpha the host should draw with.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float fade = GetFloat("_Fade");
            return Math.Clamp(Color.A * fade, 0f, 1f);
        }
    }

    protected internal override void AfterClone(CloneMap map)
    {
        if (materialFloats != null) materialFloats = new Dictionary<string, float>(materialFloats);
    }
}
