using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// Writes sprites out as PNG files to look at: one picture per sprite and one contact sheet per
/// recipe file, where each sprite sits on a checkerboard (to show transparency) with its name,
/// size, a magenta cross on its pivot and cyan dots on its anchors.
/// </summary>
public static class SpriteSheetDump
{
    static readonly Rgba Background = new(44, 46, 54), CheckA = new(206, 208, 214), CheckB = new(232, 233, 238);
    static readonly Rgba Label = new(240, 240, 240), PivotMark = new(255, 0, 200), AnchorMark = new(0, 220, 255);
    const int Pad = 10, LabelHeight = 12;

    /// <summary>Writes the pictures into <paramref name="dir"/>; returns the contact sheet paths.</summary>
    public static IReadOnlyList<string> Write(SpriteLibrary library, string dir, bool eachSprite = true, int sheetWidth = 1600)
    {
        Directory.CreateDirectory(dir);
        library.RenderAll();
        var groups = new Dictionary<string, List<Sprite>>();
        var order = new List<string>();
        foreach (var s in library.Sprites)
        {
            string key = s.SourceFile != null ? Path.GetFileNameWithoutExtension(s.SourceFile) : "code";
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<Sprite>(); order.Add(key); }
            list.Add(s);
            if (eachSprite) s.Image.SavePng(Path.Combine(dir, s.Name + ".png"));
        }
        var sheets = new List<string>();
        foreach (var key in order)
        {
            string path = Path.Combine(dir, $"sheet_{key}.png");
            ContactSheet(groups[key], sheetWidth, key).SavePng(path);
            sheets.Add(path);
        }
        return sheets;
    }

    /// <summary>Lays sprites out in rows on one picture, at their own pixel size.</summary>
    public static Image ContactSheet(IReadOnlyList<Sprite> sprites, int maxWidth = 1600, string title = null)
    {
        // Shelf layout: left to right, a new row when the next cell does not fit.
        var places = new List<(Sprite sprite, int x, int y)>();
        int x = Pad, y = Pad + (title != null ? LabelHeight * 2 : 0), rowHeight = 0, width = 0;
        foreach (var s in sprites)
        {
            int cellW = Math.Max(s.Width, PixelFont.MeasureWidth(s.Name)), cellH = s.Height + LabelHeight * 2;
            if (x + cellW + Pad > maxWidth && x > Pad) { x = Pad; y += rowHeight + Pad; rowHeight = 0; }
            places.Add((s, x, y));
            x += cellW + Pad;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, cellH);
        }
        var sheet = new Image(Math.Max(width, 64), y + rowHeight + Pad);
        sheet.Fill(Background);
        if (title != null) PixelFont.Draw(sheet, title, Pad, Pad, Label, 2);
        foreach (var (s, px, py) in places)
        {
            Checkerboard(sheet, px, py, s.Width, s.Height);
            var canvas = new Canvas(sheet);
            canvas.DrawImage(s.Image, Matrix3x2.CreateTranslation(px, py));
            Mark(sheet, px + (int)s.PivotPixels.X, py + (int)s.PivotPixels.Y, PivotMark, 4);
            if (s.Recipe != null)
                foreach (var a in s.Recipe.Anchors.Values) Mark(sheet, px + (int)a.X, py + (int)a.Y, AnchorMark, 2);
            PixelFont.Draw(sheet, s.Name, px, py + s.Height + 3, Label);
            PixelFont.Draw(sheet, $"{s.Width}x{s.Height}", px, py + s.Height + 3 + LabelHeight - 2, new Rgba(150, 154, 165));
        }
        return sheet;
    }

    static void Checkerboard(Image img, int x0, int y0, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int px = x0 + x, py = y0 + y;
                if ((uint)px < (uint)img.Width && (uint)py < (uint)img.Height)
                    img.SetPixel(px, py, ((x >> 3) + (y >> 3)) % 2 == 0 ? CheckA : CheckB);
            }
    }

    static void Mark(Image img, int cx, int cy, Rgba c, int arm)
    {
        for (int d = -arm; d <= arm; d++)
        {
            Put(img, cx + d, cy, c);
            Put(img, cx, cy + d, c);
        }
    }

    static void Put(Image img, int x, int y, Rgba c)
    {
        if ((uint)x < (uint)img.Width && (uint)y < (uint)img.Height) img.SetPixel(x, y, c);
    }
}
