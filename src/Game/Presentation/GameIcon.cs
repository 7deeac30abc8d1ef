using System.Numerics;
using FistStreet.Engine.Art;
using FistStreet.Game.Level;

namespace FistStreet.Game.Presentation;

/// <summary>
/// The program's icon (256 x 256, for desktop entries), drawn from the game's own sprites: the
/// title banner's red and gold behind the hero's head and his fist thrown at the viewer.
/// </summary>
public static class GameIcon
{
    public const int Size = 256;

    public static Image Render(StreetContent content = null)
    {
        var sprites = (content ?? new StreetContent()).Sprites;
        var icon = new Image(Size, Size);
        using (var canvas = new Canvas(icon))
        {
            // The banner's middle, its height filling the icon.
            var banner = sprites.Get("screen_title").Image;
            float s = Size * 1.7f / banner.Height;
            canvas.DrawImage(banner, Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(Size / 2f - banner.Width * s / 2f, Size / 2f - banner.Height * s / 2f));
            Place(canvas, sprites.Get("hero_head").Image, 1.9f, new Vector2(100, 118), 0f);
            Place(canvas, sprites.Get("hero_fist").Image, 1.6f, new Vector2(200, 196), -0.35f);
        }
        return icon;
    }

    /// <summary>Draws a picture scaled and turned about its middle, the middle at <paramref name="centre"/>.</summary>
    static void Place(Canvas canvas, Image picture, float scale, Vector2 centre, float turn) =>
        canvas.DrawImage(picture,
            Matrix3x2.CreateTranslation(-picture.Width / 2f, -picture.Height / 2f) * Matrix3x2.CreateScale(scale) *
            Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(centre));
}
