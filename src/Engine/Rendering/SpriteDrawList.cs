using System.Numerics;
using System.Runtime.InteropServices;
using FistStreet.Engine.Art;

namespace FistStreet.Engine;

/// <summary>One sprite to draw: its picture, its four corners in world units and its tint.</summary>
public struct SpriteDraw
{
    public Sprite Sprite;
    public SpriteRenderer Renderer;
    /// <summary>Corners of the picture in world units, in the picture's own order: top-left,
    /// bottom-left, bottom-right, top-right (so texture u,v follow without any flip logic).</summary>
    public Vector2 TopLeft, BottomLeft, BottomRight, TopRight;
    /// <summary>Tint, straight alpha, channels 0..1; A is the renderer's effective alpha.</summary>
    public Colour Tint;
    internal int order;
    internal float depth;
    internal int sequence;
}

/// <summary>
/// The world's sprites in draw order, with their placement worked out: what a window host draws
/// each frame. Active renderers with a sprite and a visible alpha are drawn by sorting order
/// ascending, then depth (z plus the renderer's depth bias) descending so farther is first, then
/// creation order. The placement follows the whole parent chain as an affine map (position,
/// rotation about z, scale with its sign), so a rig mirrored by a negative scale mirrors its
/// parts' rotations too. Nothing is allocated per frame once the lists have grown.
/// </summary>
public sealed class SpriteDrawList
{
    readonly List<SpriteRenderer> found = new();
    SpriteDraw[] items = new SpriteDraw[64];
    SpriteDraw[] scratch = new SpriteDraw[64];
    int count;

    public int Count => count;
    public ReadOnlySpan<SpriteDraw> Items => new(items, 0, count);
    public ref readonly SpriteDraw this[int index] => ref items[index];

    /// <summary>Collects, places and sorts the sprites of the world as it is now.</summary>
    public void Build(World world) => Build(world, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Collects, places and sorts the sprites of the world that reach into the view of the
    /// camera on a screen of the given size; the others are left out, so a sprite nobody sees is
    /// neither drawn nor made into a picture.</summary>
    public void Build(World world, Camera2D camera, float screenW, float screenH)
    {
        var c = camera.ViewCentre;
        float halfH = camera.ViewHalfHeight, halfW = halfH * screenW / Math.Max(1f, screenH);
        Build(world, c.X - halfW, c.Y - halfH, c.X + halfW, c.Y + halfH);
    }

    void Build(World world, float minX, float minY, float maxX, float maxY)
    {
        found.Clear();
        world.FindComponents(found);
        count = 0;
        for (int i = 0; i < found.Count; i++)
        {
            var r = found[i];
            var sprite = r.Sprite;
            if (sprite == null || !r.IsActiveAndEnabled) continue;
            float alpha = r.EffectiveAlpha;
            if (alpha <= 0f) continue;
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                scratch = new SpriteDraw[items.Length];
            }
            ref var d = ref items[count];
            d.Sprite = sprite;
            d.Renderer = r;
            d.Tint = r.Color.WithAlpha(alpha);
            d.order = r.SortingOrder;
            d.sequence = count;
            Place(ref d, r.Transform, sprite, r.FlipX);
            if (Outside(in d, minX, minY, maxX, maxY)) continue;
            count++;
        }
        Sort();
        // Drop references held past the end so destroyed objects can be collected.
        for (int i = count; i < items.Length && items[i].Renderer != null; i++) items[i] = default;
    }

    /// <summary>The corners of the box a renderer's sprite covers in the world now; false when it
    /// draws nothing (no sprite, inactive, or clear). With <paramref name="hidden"/> an inactive or
    /// clear renderer's box is given too: where it would draw once shown.</summary>
    public static bool WorldBounds(SpriteRenderer r, out Vector2 min, out Vector2 max, bool hidden = false)
    {
        min = max = default;
        if (r.Sprite == null || !hidden && (!r.IsActiveAndEnabled || r.EffectiveAlpha <= 0f)) return false;
        var d = new SpriteDraw { Renderer = r };
        Place(ref d, r.Transform, r.Sprite, r.FlipX);
        min = Vector2.Min(Vector2.Min(d.TopLeft, d.TopRight), Vector2.Min(d.BottomLeft, d.BottomRight));
        max = Vector2.Max(Vector2.Max(d.TopLeft, d.TopRight), Vector2.Max(d.BottomLeft, d.BottomRight));
        return true;
    }

    /// <summary>The box the sprites of an object and its children cover in the world now (their
    /// union); false when none draws anything. <paramref name="scratch"/> is a list to reuse.</summary>
    public static bool TreeBounds(SceneObject o, List<SpriteRenderer> scratch, out Vector2 min, out Vector2 max)
    {
        scratch.Clear();
        o.GetComponentsInChildren(scratch);
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        bool any = false;
        foreach (var r in scratch)
        {
            if (!WorldBounds(r, out var lo, out var hi)) continue;
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
            any = true;
        }
        return any;
    }

    /// <summary>A square around the object's position that its and its children's sprites never
    /// leave, as its half side: a bound worked out from the parts' offsets, scales and pictures
    /// alone (their rotations and activity left out), without placing any, so a crowd far from a
    /// place costs little to pass over. It is not a number only when a part's values are not.</summary>
    public static float TreeReach(SceneObject o, out Vector2 centre)
    {
        var t = o.Transform;
        float reach = Reach(t) * Spread(t.LocalScale);
        for (var k = t.Parent; k != null; k = k.Parent) reach *= Spread(k.LocalScale);
        var p = t.Position;
        centre = new Vector2(p.X, p.Y);
        // room for the rounding of the placement, which composes the chain in another order
        return reach + reach * 1e-4f + 1e-3f + 1e-5f * (MathF.Abs(p.X) + MathF.Abs(p.Y));
    }

    /// <summary>How far from the object's origin, in its own units, the corners of its and its
    /// children's sprites can be.</summary>
    static float Reach(Transform t)
    {
        float reach = 0;
        foreach (var c in CollectionsMarshal.AsSpan(t.SceneObject.components))
        {
            if (c is not SpriteRenderer r || r.destroyed) continue;
            if (r.Sprite is { } sprite)
            {
                float ppu = sprite.PixelsPerUnit;
                float w = sprite.Width / ppu, h = sprite.Height / ppu;
                var pivot = sprite.Pivot;
                float x = MathF.Max(MathF.Abs(pivot.X * w), MathF.Abs((1 - pivot.X) * w));
                float y = MathF.Max(MathF.Abs(pivot.Y * h), MathF.Abs((1 - pivot.Y) * h));
                reach = MathF.Max(reach, MathF.Sqrt(x * x + y * y));
            }
        }
        if (t.ChildList is { } children)
            foreach (var c in CollectionsMarshal.AsSpan(children))
            {
                var p = c.LocalPosition;
                reach = MathF.Max(reach, MathF.Sqrt(p.X * p.X + p.Y * p.Y) + Spread(c.LocalScale) * Reach(c));
            }
        return reach;
    }

    /// <summary>The most a scale stretches a length in the plane.</summary>
    static float Spread(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));

    static bool Outside(in SpriteDraw d, float minX, float minY, float maxX, float maxY) =>
        MathF.Max(MathF.Max(d.TopLeft.X, d.TopRight.X), MathF.Max(d.BottomLeft.X, d.BottomRight.X)) < minX ||
        MathF.Min(MathF.Min(d.TopLeft.X, d.TopRight.X), MathF.Min(d.BottomLeft.X, d.BottomRight.X)) > maxX ||
        MathF.Max(MathF.Max(d.TopLeft.Y, d.TopRight.Y), MathF.Max(d.BottomLeft.Y, d.BottomRight.Y)) < minY ||
        MathF.Min(MathF.Min(d.TopLeft.Y, d.TopRight.Y), MathF.Min(d.BottomLeft.Y, d.BottomRight.Y)) > maxY;

    static void Place(ref SpriteDraw d, Transform t, Sprite sprite, bool flipX)
    {
        var m = WorldMatrix(t, out float z);
        d.depth = z + d.Renderer.DepthBias;
        float ppu = sprite.PixelsPerUnit;
        float w = sprite.Width / ppu, h = sprite.Height / ppu;
        float left = -sprite.Pivot.X * w, right = left + w;
        float bottom = -sprite.Pivot.Y * h, top = bottom + h;
        if (flipX) { left = -left; right = -right; }
        d.TopLeft = Vector2.Transform(new Vector2(left, top), m);
        d.BottomLeft = Vector2.Transform(new Vector2(left, bottom), m);
        d.BottomRight = Vector2.Transform(new Vector2(right, bottom), m);
        d.TopRight = Vector2.Transform(new Vector2(right, top), m);
    }

    /// <summary>The object's local-to-world map in the plane, composed exactly as
    /// <see cref="Transform.TransformPoint"/> does (scale, then rotation about z, then position,
    /// up the parent chain); z is the world depth.</summary>
    public static Matrix3x2 WorldMatrix(Transform t, out float z)
    {
        var m = Matrix3x2.Identity;
        z = 0;
        for (var k = t; k != null; k = k.Parent)
        {
            var s = k.LocalScale;
            var p = k.LocalPosition;
            float a = k.LocalEulerAngles.Z * (MathF.PI / 180f);
            float c = 1, sn = 0;
            if (a != 0) (sn, c) = MathF.SinCos(a);
            var local = new Matrix3x2(c * s.X, sn * s.X, -sn * s.Y, c * s.Y, p.X, p.Y);
            m *= local;
            z = z * s.Z + p.Z;
        }
        return m;
    }

    static bool Before(in SpriteDraw a, in SpriteDraw b)
    {
        if (a.order != b.order) return a.order < b.order;
        if (a.depth != b.depth) return a.depth > b.depth;
        return a.sequence < b.sequence;
    }

    /// <summary>A stable bottom-up merge sort through the reused scratch array (the library's
    /// span sort boxes its comparer on every call); a list already in order costs one pass.</summary>
    void Sort()
    {
        bool sorted = true;
        for (int i = 1; i < count && sorted; i++) sorted = !Before(items[i], items[i - 1]);
        if (sorted) return;
        var src = items;
        var dst = scratch;
        for (int width = 1; width < count; width *= 2)
        {
            for (int lo = 0; lo < count; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, count), hi = Math.Min(lo + 2 * width, count);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi) dst[k++] = Before(src[b], src[a]) ? src[b++] : src[a++];
                while (a < mid) dst[k++] = src[a++];
                while (b < hi) dst[k++] = src[b++];
            }
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, items)) Array.Copy(src, items, count);
        Array.Clear(scratch, 0, count); // no stale references to destroyed renderers
    }
}
