using System.Numerics;

namespace FistStreet.Engine;

/// <summary>An axis-aligned rectangle, origin bottom-left (canvas reference pixels or screen pixels).</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Bottom and left edges inside, top and right edges outside, so touching rects never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiRect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    public bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is UiRect o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>
/// A rectangle of the screen-space UI, laid out in reference pixels of the 1440 x 720 canvas.
/// The rect sits inside its layout parent (the first element on the nearest ancestor object that has
/// one, else the whole canvas): <see cref="Anchor"/> picks a point of the parent rect (0..1, (0,0)
/// bottom-left, (1,0) bottom-right), <see cref="Offset"/> moves from there, and <see cref="Pivot"/>
/// is the point of this rect placed there. With <see cref="Stretch"/> the rect fills its parent instead.
///
/// Only elements on active objects, with the component enabled, are drawn and hit. Drawing order
/// (back to front) is by effective sort order, then hierarchy order (roots in creation order,
/// depth first, parents before children). <see cref="SortOrder"/> is relative to the layout
/// parent: the effective order adds up along the chain, so a whole window moves forward with its root
/// and a child with order 0 is drawn right in front of its parent.
///
/// A plain UiElement draws nothing: use it to group and place other elements.
/// </summary>
public class UiElement : Component
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>From the anchor point to the pivot, in reference pixels.</summary>
    public Vector2 Offset;
    /// <summary>Width and height in reference pixels (negative reads as zero).</summary>
    public Vector2 Size = new(100, 100);
    /// <summary>Fill the parent rect (Anchor, Pivot and Size are then unused; Offset still moves it).</summary>
    public bool Stretch;
    /// <summary>Whether touches and the pointer hit this element. On by default for panels, buttons and sliders.</summary>
    public bool RaycastTarget;
    public int SortOrder;
    /// <summary>Multiplies how opaque this element and every element laid out in it are drawn
    /// (1: as they are; 0: not drawn). Drawing only: a see-through element is still hit.</summary>
    public float Opacity = 1f;

    /// <summary>UI built in code: a new object named <paramref name="name"/> under <paramref name="parent"/>
    /// with an element of type <typeparamref name="T"/> whose anchor and pivot are both
    /// <paramref name="anchor"/>, moved by <paramref name="offset"/>, of <paramref name="size"/>.</summary>
    public static T Create<T>(World world, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size) where T : UiElement, new()
    {
        var o = world.CreateObject(name, parent);
        var e = o.AddComponent<T>();
        e.Anchor = anchor;
        e.Pivot = anchor;
        e.Offset = offset;
        e.Size = size;
        return e;
    }

    // Filled by the UI system's collection pass.
    internal int effectiveSort;
    internal int sortOrderSeen;
    internal int hierarchyIndex;

    /// <summary>The element whose rect this one is laid out in, or null for the canvas.</summary>
    public UiElement? LayoutParent
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var e = t.SceneObject.GetComponent<UiElement>();
                if (e != null) return e;
            }
            return null;
        }
    }

    /// <summary>Placement in canvas reference pixels, origin bottom-left.</summary>
    public UiRect CanvasRect
    {
        get
        {
            var parent = LayoutParent;
            return LayoutIn(parent != null ? parent.CanvasRect : World.Ui.CanvasRect);
        }
    }

    /// <summary>Placement in screen pixels, origin bottom-left.</summary>
    public UiRect ScreenRect => CanvasRect.Scaled(World.Ui.ScaleFactor);

    /// <summary>Sort order including the layout parents' (see the class notes).</summary>
    public int EffectiveSortOrder
    {
        get
        {
            var parent = LayoutParent;
            return SortOrder + (parent != null ? parent.EffectiveSortOrder : 0);
        }
    }

    /// <summary>The opacity drawn with: this element's times its layout parents'.</summary>
    public float DrawnOpacity
    {
        get
        {
            float o = Math.Clamp(Opacity, 0f, 1f);
            for (var p = LayoutParent; p != null && o > 0f; p = p.LayoutParent) o *= Math.Clamp(p.Opacity, 0f, 1f);
            return o;
        }
    }

    UiRect LayoutIn(UiRect parent)
    {
        if (Stretch) return new UiRect(parent.X + Offset.X, parent.Y + Offset.Y, parent.Width, parent.Height);
        float w = Math.Max(0f, Size.X), h = Math.Max(0f, Size.Y);
        float x = parent.X + Anchor.X * parent.Width + Offset.X - Pivot.X * w;
        float y = parent.Y + Anchor.Y * parent.Height + Offset.Y - Pivot.Y * h;
        return new UiRect(x, y, w, h);
    }

    /// <summary>Reference pixels to screen pixels for this element's canvas (for hosts drawing text and outlines).</summary>
    public float ScaleFactor => World.Ui.ScaleFactor;
}
