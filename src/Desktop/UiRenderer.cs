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

    public UiRenderer(TextureCache textures, FontSet fonts) { this.textures = textures; this.fonts = fonts; }

    public void Draw(World world, int screenW, int screenH)
    {
        world.Ui.GetDrawList(elements);
        for (int i = 0; i < elements.Count; i++)
        {
            switch (elements[i])
            {
                case UiPanel p: Block(p.ScreenRect, p.Sprite, p.Colour, 1f, screenH, 0f); break;
                case UiImage im: Block(im.ScreenRect, im.Sprite, im.Colour, im.FillAmount, screenH, 0f); break;
                case UiButton b: Block(b.ScreenRect, b.CurrentSprite, b.CurrentColour, 1f, screenH, 0.3f); break;
                case UiSlider s: Slider(s, screenH); break;
                case UiText t: Text(t, screenH); break;
            }
        }
        elements.Clear();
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
        var texture = textures.Get(sprite);
        var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, c);
    }

    void Slider(UiSlider s, int screenH)
    {
        var r = s.ScreenRect;
        var track = ToWindow(r, screenH);
        Raylib.DrawRectangleRounded(track, 0.5f, 8, WorldRenderer.Premultiplied(s.TrackColour));
        var fillRect = s.FillScreenRect;
        if (fillRect.Width > 0) Raylib.DrawRectangleRounded(ToWindow(fillRect, screenH), 0.5f, 8, WorldRenderer.Premultiplied(s.FillColour));
        float handle = r.Height * 1.4f;
        var centre = new Vector2(r.X + fillRect.Width, screenH - (r.Y + r.Height * 0.5f));
        var colour = s.Interactable ? s.HandleColour : s.HandleColour.WithAlpha(s.HandleColour.A * 0.5f);
        Raylib.DrawCircleV(centre, handle * 0.5f, WorldRenderer.Premultiplied(new Colour(0, 0, 0, 0.35f * colour.A)));
        Raylib.DrawCircleV(centre, handle * 0.42f, WorldRenderer.Premultiplied(colour));
    }

    void Text(UiText t, int screenH)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Colour.A <= 0f) return;
        var rect = ToWindow(t.ScreenRect, screenH);
        float size = t.ScreenFontSize;
        if (size < 1f) return;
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
        fonts.Draw(t.Text, new Vector2(MathF.Round(x), MathF.Round(y)), size, WorldRenderer.Premultiplied(t.Colour));
    }
}
