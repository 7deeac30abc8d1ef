using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Presentation;

namespace FistStreet.Game.EffectViewer;

/// <summary>
/// The effect on show: one clone of the current effect template at the middle of the stage, the
/// camera framing it and slowly circling it (following it when it moves, holding where it was
/// when it has ended itself), and the hue tint on everything the effect draws. Left and right
/// (keys, or the buttons) step through the effects, wrapping round at both ends; space or "Play
/// again" clones it afresh. The clone on show is removed when another takes its place; one that
/// ends itself is simply gone until it is played again.
/// </summary>
public sealed class EffectStage : Component
{
    /// <summary>Seconds the camera takes to go once round the effect.</summary>
    public const float OrbitSeconds = 12f;
    /// <summary>The orbit's radius, as a fraction of the half height in view.</summary>
    const float OrbitRadius = 0.06f;
    /// <summary>How much more than the effect's picture the view shows: the panels and the buttons
    /// leave it a little more than the middle half of the screen's height, a little below the middle.</summary>
    const float Margin = 2f;
    /// <summary>How far the view's centre sits above the effect's, as a fraction of the half height in view.</summary>
    const float RaiseView = 0.08f;
    /// <summary>How quickly the view catches up with an effect that grows (per second, exponential).</summary>
    const float FollowRate = 8f;
    const float MinSize = 3.2f, MaxSize = 16f;
    /// <summary>The view of an effect that draws nothing when it starts: a figure's height above the floor.</summary>
    static readonly Vector2 DefaultCentre = new(0, 1.5f);
    const float DefaultSize = 3.5f;
    const float CameraDepth = -10f;

    public List<EffectEntry> Effects = new();
    public Camera2D Camera;
    /// <summary>The stage's own wall and floor: their sprites are never tinted.</summary>
    public Transform Scenery;

    /// <summary>The effect on show, counted from 0 in <see cref="Effects"/>.</summary>
    public int Index { get; private set; }
    /// <summary>The clone on show; null (or destroyed) once it has ended itself.</summary>
    public SceneObject Shown { get; private set; }
    /// <summary>How many clones the stage has made.</summary>
    public int Plays { get; private set; }
    /// <summary>The hue slider's value (0 leaves the effect's own colours).</summary>
    public float Hue { get; private set; }
    public EffectEntry Current => Effects.Count == 0 ? null : Effects[Index];
    /// <summary>The clone on show is still there.</summary>
    public bool Playing => SceneObject.Exists(Shown);

    Vector2 focus = DefaultCentre, viewOffset = DefaultCentre;
    Vector2 seenLow, seenHigh;
    bool seen;
    float angle;
    readonly Dictionary<SpriteRenderer, Colour> ownColours = new();
    readonly List<SpriteRenderer> renderers = new();

    protected override void OnStart()
    {
        if (Effects.Count == 0) World.Log.Write("effect viewer: the level has no effect templates to show");
        Show(0);
    }

    public void Next() => Show(Index + 1);
    public void Previous() => Show(Index - 1);
    public void PlayAgain() => Show(Index);

    public void SetHue(float value)
    {
        Hue = value;
        ApplyTint();
    }

    void Show(int index)
    {
        if (Effects.Count == 0) return;
        Index = (index % Effects.Count + Effects.Count) % Effects.Count;
        if (Playing) World.Destroy(Shown);
        Shown = World.Clone(Effects[Index].Template);
        if (!Shown.ActiveSelf) Shown.SetActive(true);
        Shown.Transform.Position = Vector3.Zero;
        Plays++;
        seen = false;
        Follow(1f);
        PlaceCamera();
        ForgetGoneColours();
        ApplyTint();
    }

    /// <summary>
    /// Keeps the effect in view: the box its pictures have filled so far in this play (measured
    /// from its root, so an effect that flies off is followed), centred a little below the middle
    /// of the screen, between the panels and the buttons, and sized to hold it. The view moves
    /// <paramref name="share"/> of the way there (1 at once): an effect that grows as it plays
    /// draws the camera back with it. Once the effect has ended the view holds still.
    /// </summary>
    void Follow(float share)
    {
        if (!Playing) return;
        var p = Shown.Transform.Position;
        var root = new Vector2(p.X, p.Y);
        if (PictureBounds(Shown, out var min, out var max))
        {
            seenLow = seen ? Vector2.Min(seenLow, min - root) : min - root;
            seenHigh = seen ? Vector2.Max(seenHigh, max - root) : max - root;
            seen = true;
        }
        Vector2 offset = DefaultCentre;
        float size = DefaultSize;
        if (seen)
        {
            offset = (seenLow + seenHigh) * 0.5f;
            var half = (seenHigh - seenLow) * 0.5f;
            size = Math.Clamp(MathF.Max(half.Y, half.X / Camera.Aspect) * Margin, MinSize, MaxSize);
        }
        offset.Y += size * RaiseView;
        viewOffset = Vector2.Lerp(viewOffset, offset, share);
        Camera.OrthographicSize += (size - Camera.OrthographicSize) * share;
        focus = root + viewOffset;
    }

    /// <summary>The box round every sprite the effect shows now, in world units (a turned sprite
    /// counts the circle it turns in round its pivot).</summary>
    bool PictureBounds(SceneObject effect, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        renderers.Clear();
        effect.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.Sprite == null || !r.SceneObject.ActiveInHierarchy) continue;
            var scale = r.Transform.LossyScale;
            var size = r.Sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var pivot = r.Sprite.Pivot;
            bool mirrored = (scale.X < 0) != r.FlipX;
            var p = r.Transform.Position;
            var low = new Vector2(p.X - (mirrored ? 1 - pivot.X : pivot.X) * size.X, p.Y - pivot.Y * size.Y);
            var high = low + size;
            if (r.Transform.WorldAngleZ % 360f != 0)
            {
                var at = new Vector2(p.X, p.Y);
                float reach = MathF.Max(Vector2.Distance(at, low), Vector2.Distance(at, high));
                reach = MathF.Max(reach, MathF.Max(Vector2.Distance(at, new Vector2(low.X, high.Y)), Vector2.Distance(at, new Vector2(high.X, low.Y))));
                low = at - new Vector2(reach);
                high = at + new Vector2(reach);
            }
            min = Vector2.Min(min, low);
            max = Vector2.Max(max, high);
        }
        renderers.Clear();
        return min.X <= max.X;
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.WasPressed(Control.Right)) Next();
        if (input.WasPressed(Control.Left)) Previous();
        if (input.WasPressed(Control.Confirm)) PlayAgain();

        Follow(1f - MathF.Exp(-World.Time.DeltaTime * FollowRate));
        angle = (angle + World.Time.DeltaTime * (MathF.Tau / OrbitSeconds)) % MathF.Tau;
        PlaceCamera();
        ApplyTint();
    }

    void PlaceCamera()
    {
        float r = Camera.OrthographicSize * OrbitRadius;
        Camera.Transform.Position = new Vector3(focus.X + MathF.Cos(angle) * r, focus.Y + MathF.Sin(angle) * r, CameraDepth);
    }

    /// <summary>Tints every sprite in the world but the stage's own: the effect's and whatever it
    /// has spawned. Each keeps the colour it had when first seen; the tint multiplies that.</summary>
    void ApplyTint()
    {
        var tint = HueTint.Of(Hue);
        World.FindComponents(renderers);
        foreach (var r in renderers)
        {
            if (IsScenery(r)) continue;
            if (!ownColours.TryGetValue(r, out var own)) ownColours[r] = own = r.Color;
            r.Color = HueTint.Apply(own, tint, r.Color.A);
        }
        renderers.Clear();
    }

    bool IsScenery(SpriteRenderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
            if (t == Scenery) return true;
        return false;
    }

    void ForgetGoneColours()
    {
        foreach (var r in ownColours.Keys.ToList())
            if (!SceneObject.Exists(r.SceneObject)) ownColours.Remove(r);
    }
}
