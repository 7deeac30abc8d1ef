using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// Writes sprites out as PNG files to look at: one picture per sprite and one contact sheet per
/// recipe file, where each sprite sits on a checkerboard (to show transparency) with its name,
/// size, a magenta cross on its pivot and cyan crosses on its anchors.
/// </summary>
public static class SpriteSheetDump
{
    static readonly Rgba Background = new(44, 46, 54), CheckA = new(206, 208, 214), CheckB = new(232, 233, 238);
    static readonly Rgba Label = new(240, 240, 240), PivotMark = new(255, 0, 200), AnchorMark = new(0, 220, 255);
    const int Pad = 10, LabelHeight = 13;
    const int LabelSize = 11, TitleSize = 20;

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
    public static Image ContactSheet(IReadOnlyList<Sprite> sprites, int maxWidth = 1600, string? title = null)
    {
        // Shelf layout: left to right, a new row when the next cell does not fit.
        var places = new List<(Sprite sprite, int x, int y)>();
        int x = Pad, y = Pad + (title != null ? TitleSize + Pad : 0), rowHeight = 0, width = 0;
        foreach (var s in sprites)
        {
            int cellW = Math.Max(s.Width, (int)MathF.Ceiling(Canvas.MeasureText(s.Name, LabelSize))), cellH = s.Height + LabelHeight * 2;
            if (x + cellW + Pad > maxWidth && x > Pad) { x = Pad; y += rowHeight + Pad; rowHeight = 0; }
            places.Add((s, x, y));
            x += cellW + Pad;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, cellH);
        }
        if (title != null) width = Math.Max(width, Pad * 2 + (int)MathF.Ceiling(Canvas.MeasureText(title, TitleSize)));
        var sheet = new Image(Math.Max(width, 64), y + rowHeight + Pad);
        using var canvas = new Canvas(sheet);
        canvas.Clear(Background);
        if (title != null) canvas.DrawText(title, new Vector2(Pad, Pad), TitleSize, Label);
        foreach (var (s, px, py) in places)
        {
            Checkerboard(canvas, px, py, s.Width, s.Height);
            canvas.DrawImage(s.Image, Matrix3x2.CreateTranslation(px, py));
            Mark(canvas, new Vector2(px, py) + s.PivotPixels, PivotMark, 4);
            if (s.Recipe != null)
                foreach (var a in s.Recipe.Anchors.Values) Mark(canvas, new Vector2(px, py) + a, AnchorMark, 2);
            canvas.DrawText(s.Name, new Vector2(px, py + s.Height + 1), LabelSize, Label);
            canvas.DrawText($"{s.Width}x{s.Height}", new Vector2(px, py + s.Height + 1 + LabelHeight), LabelSize, new Rgba(150, 154, 165));
        }
        return sheet;
    }

    static void Checkerboard(Canvas canvas, int x0, int y0, int w, int h)
    {
        canvas.Fill(new VectorPath().AddRect(x0, y0, w, h), Paint.Solid(CheckA));
        var light = new VectorPath();
        for (int y = 0; y < h; y += 8)
            for (int x = (y >> 3) % 2 == 0 ? 8 : 0; x < w; x += 16)
                light.AddRect(x0 + x, y0 + y, Math.Min(8, w - x), Math.Min(8, h - y));
        canvas.Fill(light, Paint.Solid(CheckB));
    }

    /// <summary>A small cross centred on a point.</summary>
    static void Mark(Canvas canvas, Vector2 at, Rgba c, float arm)
    {
        var cross = new VectorPath().MoveTo(at.X - arm, at.Y).LineTo(at.X + arm, at.Y).MoveTo(at.X, at.Y - arm).LineTo(at.X, at.Y + arm);
        canvas.Stroke(cross, 1.5f, Paint.Solid(c));
    }
}
