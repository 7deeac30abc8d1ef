using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// Draws the UI system's elements on top of the world, back to front: panels, images (the
/// filled part only), buttons in their current colour, sliders (track, fill, handle) and texts.
/// The UI lays itself out in screen pixels with the origin at the bottom-left, already scaled to
/// the window; this turns that into the window's top-left pixels.
/// </summary>
sealed class UiRenderer
{
    readonly List<UiElement> elements = new();
    readonly TextureCache textures;
    readonly FontSet fonts;

    readonly Func<string, float, float> measure;

    public UiRenderer(TextureCache textures, FontSet fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        measure = (text, size) => string.IsNullOrEmpty(text) ? 0f : fonts.Measure(text, size).X;
    }

    public void Draw(World world, int screenW, int screenH)
    {
        // the UI lays texts out (a label beside its value) by the widths these fonts draw them at
        if (world.Ui.MeasureText != measure) world.Ui.MeasureText = measure;
        world.Ui.GetDrawList(elements);
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            float o = e.DrawnOpacity;
            if (o <= 0f) continue;
            switch (e)
            {
                case UiPanel p: Block(p.ScreenRect, p.Sprite, Faded(p.Colour, o), 1f, screenH, 0f); break;
                case UiImage im: Block(im.ScreenRect, im.Sprite, Faded(im.Colour, o), im.FillAmount, screenH, 0f); break;
                case UiButton b: Block(b.ScreenRect, b.CurrentSprite, Faded(b.CurrentColour, o), 1f, screenH, 0.3f); break;
                case UiSlider s: Slider(s, screenH, o); break;
                case UiText t: Text(t, screenH, o); break;
            }
        }
        elements.Clear();
        FocusRing(world.Ui.Focused, screenH);
    }

    /// <summary>The colour of the ring round the focused button of a panel.</summary>
    internal static readonly Colour FocusColour = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>A ring round the focused button, a little outside it, so keys and the pad show where they are.</summary>
    static void FocusRing(UiButton button, int screenH)
    {
        if (button == null) return;
        float s = button.ScaleFactor;
        float gap = MathF.Max(2f, 7f * s), width = MathF.Max(2f, 5f * s);
        var r = ToWindow(button.ScreenRect, screenH);
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.3f, 8, width, WorldRenderer.Premultiplied(FocusColour));
    }

    /// <summary>A line from the host (a break while it shows its advertisement) across the top of
    /// the window, on a dark band so it reads over any scene.</summary>
    public void Notice(string text, int screenW, int screenH)
    {
        if (string.IsNullOrEmpty(text)) return;
        float size = MathF.Max(12f, screenH / 22f);
        var measured = fonts.Measure(text, size);
        float pad = size * 0.4f;
        var band = new Rectangle(MathF.Round((screenW - measured.X) * 0.5f - pad), MathF.Round(size * 0.5f), measured.X + 2 * pad, size + pad);
        Raylib.DrawRectangleRounded(band, 0.4f, 8, WorldRenderer.Premultiplied(new Colour(0, 0, 0, 0.7f)));
        fonts.Draw(text, new Vector2(band.X + pad, MathF.Round(band.Y + pad * 0.5f)), size, Color.White);
    }

    static Colour Faded(Colour c, float opacity) => opacity >= 1f ? c : c.WithAlpha(c.A * opacity);

    static Rectangle ToWindow(UiRect r, int screenH) => new(r.X, screenH - (r.Y + r.Height), r.Width, r.Height);

    /// <summary>A sprite (its left <paramref name="fill"/> part) tinted by the colour, or a plain colour block.</summary>
    void Block(UiRect rect, Sprite sprite, Colour colour, float fill, int screenH, float roundness)
    {
        if (fill <= 0f || colour.A <= 0f) return;
        var shown = new UiRect(rect.X, rect.Y, rect.Width * fill, rect.Height);
        var dest = ToWindow(shown, screenH);
        var c = WorldRenderer.Premultiplied(colour);
        if (sprite == null)
        {
            if (roundness > 0 && fill >= 1f) Raylib.DrawRectangleRounded(dest, roundness, 8, c);
            else Raylib.DrawRectangleRec(dest, c);
            return;
        }
        var t = textures.Get(sprite);
        var source = t.Source with { Width = t.Source.Width * fill };
        textures.Sampled(sprite, t, new(dest.X, dest.Y), new(dest.X, dest.Y + dest.Height), new(dest.X + dest.Width, dest.Y), source.Width, source.Height);
        Raylib.DrawTexturePro(t.Texture, source, dest, Vector2.Zero, 0f, c);
    }

    void Slider(UiSlider s, int screenH, float opacity)
    {
        var r = s.ScreenRect;
        var track = ToWindow(r, screenH);
        Raylib.DrawRectangleRounded(track, 0.5f, 8, WorldRenderer.Premultiplied(Faded(s.TrackColour, opacity)));
        var fillRect = s.FillScreenRect;
        if (fillRect.Width > 0) Raylib.DrawRectangleRounded(ToWindow(fillRect, screenH), 0.5f, 8, WorldRenderer.Premultiplied(Faded(s.FillColour, opacity)));
        float handle = r.Height * 1.4f;
        var centre = new Vector2(r.X + fillRect.Width, screenH - (r.Y + r.Height * 0.5f));
        var colour = Faded(s.Interactable ? s.HandleColour : s.HandleColour.WithAlpha(s.HandleColour.A * 0.5f), opacity);
        Raylib.DrawCircleV(centre, handle * 0.5f, WorldRenderer.Premultiplied(new Colour(0, 0, 0, 0.35f * colour.A)));
        Raylib.DrawCircleV(centre, handle * 0.42f, WorldRenderer.Premultiplied(colour));
    }

    void Text(UiText t, int screenH, float opacity)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Colour.A * opacity <= 0f) return;
        var rect = ToWindow(t.ScreenRect, screenH);
        float size = t.ScreenFontSize;
        if (size < 1f) return;
        if (t.Text.Contains(UiText.GlyphStart)) { GlyphText(t, rect, size, opacity); return; }
        var measured = fonts.Measure(t.Text, size);
        if (t.ShrinkToFit && measured.X > rect.Width && rect.Width > 0)
        {
            size *= rect.Width / measured.X;
            measured = fonts.Measure(t.Text, size);
        }
        float x = t.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) * 0.5f,
        };
        float y = rect.Y + (rect.Height - measured.Y) * 0.5f;
        fonts.Draw(t.Text, new Vector2(MathF.Round(x), MathF.Round(y)), size, WorldRenderer.Premultiplied(Faded(t.Colour, opacity)));
    }

    /// <summary>Texts with glyphs cut into their words and glyphs, once per text (hints change seldom).</summary>
    readonly Dictionary<string, (string Text, bool Glyph)[]> partsOf = new();

    /// <summary>A text with pad glyphs in it: the words between them drawn by the fonts, each glyph drawn here.</summary>
    void GlyphText(UiText t, Rectangle rect, float size, float opacity)
    {
        var parts = Parts(t.Text);
        float glyph = size * 1.45f, width = 0;
        foreach (var (part, isGlyph) in parts) width += isGlyph ? glyph : fonts.Measure(part, size).X;
        float x = t.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - width,
            _ => rect.X + (rect.Width - width) * 0.5f,
        };
        float y = rect.Y + (rect.Height - size) * 0.5f;
        var colour = WorldRenderer.Premultiplied(Faded(t.Colour, opacity));
        foreach (var (part, isGlyph) in parts)
        {
            if (isGlyph)
            {
                PadGlyph(new Vector2(x + glyph * 0.5f, y + size * 0.52f), size, part, colour);
                x += glyph;
                continue;
            }
            fonts.Draw(part, new Vector2(MathF.Round(x), MathF.Round(y)), size, colour);
            x += fonts.Measure(part, size).X;
        }
    }

    (string Text, bool Glyph)[] Parts(string text)
    {
        if (partsOf.TryGetValue(text, out var known)) return known;
        var parts = new List<(string, bool)>();
        for (int i = 0; i < text.Length;)
        {
            int open = text.IndexOf(UiText.GlyphStart, i);
            int close = open < 0 ? -1 : text.IndexOf(UiText.GlyphEnd, open);
            if (close < 0) { parts.Add((text.Substring(i), false)); break; }
            if (open > i) parts.Add((text.Substring(i, open - i), false));
            parts.Add((text.Substring(open + 1, close - open - 1), true));
            i = close + 1;
        }
        if (partsOf.Count >= 64) partsOf.Clear();
        return partsOf[text] = parts.ToArray();
    }

    /// <summary>A pad button's glyph (its name as in <see cref="UiText.PadGlyph"/>) round the centre, in a
    /// box about a letter high: the button's group as the pad shows it (the diamond of face buttons, the
    /// d-pad's cross, the pair of shoulders, of triggers, of middle buttons or of sticks) with the one meant
    /// lit and the others dim; the whole cross lit for the d-pad.</summary>
    static void PadGlyph(Vector2 centre, float size, string which, Color colour)
    {
        var dim = new Color((byte)(colour.R * 2 / 5), (byte)(colour.G * 2 / 5), (byte)(colour.B * 2 / 5), (byte)(colour.A * 2 / 5));
        Color Lit(bool on) => on ? colour : dim;
        float s = size;
        switch (which)
        {
            case "north" or "south" or "west" or "east":
            {
                float reach = s * 0.4f, r = s * 0.2f;
                (string Name, Vector2 At)[] buttons =
                {
                    ("north", new(0, -reach)), ("south", new(0, reach)), ("west", new(-reach, 0)), ("east", new(reach, 0)),
                };
                foreach (var (name, at) in buttons)
                {
                    if (name == which) Raylib.DrawCircleV(centre + at, r * 1.2f, colour);
                    else Raylib.DrawCircleV(centre + at, r * 0.85f, dim);
                }
                break;
            }
            case "dpad" or "dpadup" or "dpaddown" or "dpadleft" or "dpadright":
            {
                // the cross's four arms round a dim hub
                float arm = s * 0.3f, half = s * 0.14f, hub = s * 0.15f;
                Raylib.DrawRectangleRec(new Rectangle(centre.X - hub, centre.Y - hub, hub * 2, hub * 2), which == "dpad" ? colour : dim);
                (string Name, Rectangle Arm)[] arms =
                {
                    ("dpadup", new(centre.X - half, centre.Y - hub - arm, half * 2, arm)),
                    ("dpaddown", new(centre.X - half, centre.Y + hub, half * 2, arm)),
                    ("dpadleft", new(centre.X - hub - arm, centre.Y - half, arm, half * 2)),
                    ("dpadright", new(centre.X + hub, centre.Y - half, arm, half * 2)),
                };
                foreach (var (name, rect) in arms) Raylib.DrawRectangleRec(rect, Lit(which == "dpad" || which == name));
                break;
            }
            case "leftshoulder" or "rightshoulder":
                // two flat bars along the pad's top edge
                Pair(centre, which == "leftshoulder", (c, on) => Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.4f, s * 0.6f, s * 0.3f), 0.6f, 6, Lit(on)), s * 0.34f);
                break;
            case "lefttrigger" or "righttrigger":
                // two tall triggers, rounded at the top
                Pair(centre, which == "lefttrigger", (c, on) => Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.2f, c.Y - s * 0.42f, s * 0.4f, s * 0.84f), 0.5f, 6, Lit(on)), s * 0.3f);
                break;
            case "select" or "start":
                // the two small buttons in the pad's middle: select a square, start a triangle pointing on
                Pair(centre, which == "select", (c, on) =>
                {
                    if (c.X < centre.X) Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.15f, c.Y - s * 0.15f, s * 0.3f, s * 0.3f), Lit(on));
                    else Raylib.DrawTriangle(c + new Vector2(-s * 0.16f, -s * 0.22f), c + new Vector2(-s * 0.16f, s * 0.22f), c + new Vector2(s * 0.22f, 0), Lit(on));
                }, s * 0.28f);
                break;
            case "leftstick" or "rightstick":
                // two sticks: a ring with its cap in the middle
                Pair(centre, which == "leftstick", (c, on) =>
                {
                    Raylib.DrawRing(c, s * 0.2f, s * 0.3f, 0, 360, 24, Lit(on));
                    Raylib.DrawCircleV(c, s * 0.12f, Lit(on));
                }, s * 0.34f);
                break;
            default:
                // the guide, and any other: one ring round a disc
                Raylib.DrawRing(centre, s * 0.3f, s * 0.4f, 0, 360, 24, colour);
                Raylib.DrawCircleV(centre, s * 0.18f, colour);
                break;
        }
    }

    /// <summary>A left and a right one of a pair, each drawn round its centre, the left one lit or the right one.</summary>
    static void Pair(Vector2 centre, bool leftLit, Action<Vector2, bool> draw, float apart)
    {
        draw(centre - new Vector2(apart, 0), leftLit);
        draw(centre + new Vector2(apart, 0), !leftLit);
    }
}
