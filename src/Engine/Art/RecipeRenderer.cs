using System.Numerics;
using SkiaSharp;

namespace FistStreet.Engine.Art;

/// <summary>Draws a <see cref="SpriteRecipe"/> into a fresh <see cref="Image"/>.</summary>
public static class RecipeRenderer
{
    public static Image Render(SpriteRecipe recipe)
    {
        var image = new Image(recipe.Width, recipe.Height);
        using (var canvas = new Canvas(image) { WrapX = recipe.TileX })
        {
            var shapesById = new Dictionary<string, Region>();
            try
            {
                foreach (var layer in recipe.Layers) DrawLayer(canvas, layer, shapesById);
            }
            finally
            {
                foreach (var r in shapesById.Values) r.Dispose();
            }
        }
        image.BleedColourIntoTransparent();
        return image;
    }

    /// <summary>
    /// Where a layer paints: its shape (every copy), less its cuts, within the region of the layer
    /// it clips to, and, for a region later layers clip to, less its own outline, so that details
    /// clipped to a part stay inside its ink line instead of painting over it.
    /// </summary>
    sealed class Region : IDisposable
    {
        public Region? Within;
        public required SKPath Shape;
        public SKPath? Cut, Line;

        /// <summary>Limits the canvas to the region.</summary>
        public void Clip(SKCanvas c)
        {
            Within?.Clip(c);
            c.ClipPath(Shape, SKClipOperation.Intersect, true);
            ClipAway(c);
        }

        /// <summary>Takes the cuts and the outline out of what the canvas may paint.</summary>
        public void ClipAway(SKCanvas c)
        {
            if (Cut != null) c.ClipPath(Cut, SKClipOperation.Difference, true);
            if (Line != null) c.ClipPath(Line, SKClipOperation.Difference, true);
        }

        /// <summary>
        /// The region as one path, to soften a shape after its cuts and clips; null when the path
        /// operations give up on the geometry.
        /// </summary>
        public SKPath? Combined()
        {
            var whole = new SKPath(Shape);
            whole = Apply(whole, Cut, SKPathOp.Difference);
            whole = Apply(whole, Line, SKPathOp.Difference);
            if (Within != null && whole != null)
            {
                using var outer = Within.Combined();
                whole = outer == null ? Drop(whole) : Apply(whole, outer, SKPathOp.Intersect);
            }
            return whole;
        }

        static SKPath? Apply(SKPath? path, SKPath? other, SKPathOp op)
        {
            if (path == null || other == null) return path;
            var result = path.Op(other, op);
            path.Dispose();
            return result;
        }

        static SKPath? Drop(SKPath path) { path.Dispose(); return null; }

        public void Dispose() { Shape?.Dispose(); Cut?.Dispose(); Line?.Dispose(); }
    }

    static void DrawLayer(Canvas canvas, LayerRecipe layer, Dictionary<string, Region> shapesById)
    {
        var c = canvas.Native;
        var region = new Region
        {
            Within = layer.ClipTo != null ? shapesById[layer.ClipTo] : null,
            Shape = LayerShape(canvas, layer, layer.Shape),
            Cut = layer.Cut != null ? LayerShape(canvas, layer, layer.Cut) : null,
        };
        try
        {
            var (min, max) = Bounds(canvas, layer);

            if (layer.OutlineUnder) DrawOutline(c, layer, region, 2f);

            if (layer.Fill != null)
            {
                using var paint = layer.Fill.Create(min, max).ToSkia(layer.Opacity);
                using var soft = Canvas.Soften(layer.Blur);
                paint.MaskFilter = soft;
                // A soft shape is softened after its cuts and clips, so a hole gets a soft edge too.
                using var whole = soft != null && (region.Cut != null || region.Within != null) ? region.Combined() : null;
                if (whole != null) c.DrawPath(whole, paint);
                else
                {
                    c.Save();
                    region.Within?.Clip(c);
                    region.ClipAway(c);
                    c.DrawPath(region.Shape, paint);
                    c.Restore();
                }
            }

            if (layer.Shades.Count > 0)
            {
                c.Save();
                region.Clip(c);
                foreach (var shade in layer.Shades) DrawShade(c, layer, shade, region, min, max);
                c.Restore();
            }

            if (!layer.OutlineUnder) DrawOutline(c, layer, region, 1f);

            if (layer.Id != null)
            {
                if (!layer.OutlineUnder && HasOutline(layer)) region.Line = OutlineArea(layer, region);
                shapesById[layer.Id] = region;
                region = null;
            }
        }
        finally { region?.Dispose(); }
    }

    /// <summary>Every copy of one of the layer's shapes, moved into place, as one path.</summary>
    static SKPath LayerShape(Canvas canvas, LayerRecipe layer, VectorPath shape)
    {
        if (layer.Copies.Count == 1) return canvas.Shape(shape, CopyTransform(layer, layer.Copies[0]));
        using var all = new SKPathBuilder { FillType = SKPathFillType.Winding };
        foreach (var copy in layer.Copies)
        {
            using var one = canvas.Shape(shape, CopyTransform(layer, copy));
            all.AddPath(one, SKPathAddMode.Append);
        }
        return all.Detach();
    }

    static Matrix3x2 CopyTransform(LayerRecipe layer, Vector2 offset) => layer.Transform * Matrix3x2.CreateTranslation(offset);

    static (Vector2 min, Vector2 max) Bounds(Canvas canvas, LayerRecipe layer)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var copy in layer.Copies)
        {
            var (a, b) = canvas.Bounds(layer.Shape, CopyTransform(layer, copy));
            min = Vector2.Min(min, a); max = Vector2.Max(max, b);
        }
        return (min, max);
    }

    static bool HasOutline(LayerRecipe layer) => layer.OutlineColour != null && layer.OutlineWidth > 0;

    /// <summary>
    /// The outline: the shape's edge where it is not cut away, plus the edges of the cuts where they
    /// lie inside the shape; kept within the region the layer clips to.
    /// </summary>
    static void DrawOutline(SKCanvas c, LayerRecipe layer, Region region, float widthFactor)
    {
        if (!HasOutline(layer)) return;
        var ink = layer.OutlineColour.GetValueOrDefault();   // HasOutline: there is one
        using var paint = Paint.Solid(ink).ToSkia(layer.Opacity);
        Canvas.StrokeStyle(paint, layer.OutlineWidth * widthFactor);
        c.Save();
        region.Within?.Clip(c);
        c.Save();
        if (region.Cut != null) c.ClipPath(region.Cut, SKClipOperation.Difference, true);
        c.DrawPath(region.Shape, paint);
        c.Restore();
        if (region.Cut != null)
        {
            c.ClipPath(region.Shape, SKClipOperation.Intersect, true);
            c.DrawPath(region.Cut, paint);
        }
        c.Restore();
    }

    /// <summary>The area the layer's outline covers, as a filled path.</summary>
    static SKPath OutlineArea(LayerRecipe layer, Region region)
    {
        using var paint = new SKPaint { IsAntialias = true };
        Canvas.StrokeStyle(paint, layer.OutlineWidth);
        using var line = new SKPathBuilder { FillType = SKPathFillType.Winding };
        paint.GetFillPath(region.Shape, line);
        if (region.Cut != null) paint.GetFillPath(region.Cut, line);
        return line.Detach();
    }

    /// <summary>One shade, drawn with the canvas already limited to the layer's region.</summary>
    static void DrawShade(SKCanvas c, LayerRecipe layer, ShadeRecipe shade, Region region, Vector2 min, Vector2 max)
    {
        Vector2 size = max - min, centre = (min + max) * 0.5f;
        switch (shade.Kind)
        {
            case ShadeRecipe.ShadeKind.Crescent:
            {
                // The shape's own colour band: paint the whole region, then wipe out a (softened)
                // copy of the shape slid against the shade's direction.
                var slide = -shade.Direction * shade.Size * size;
                using var layerPaint = new SKPaint { Color = SKColors.White.WithAlpha(Alpha(layer.Opacity)) };
                var box = region.Shape.Bounds;
                c.SaveLayer(box, layerPaint);
                using (var band = Paint.Solid(shade.Colour).ToSkia())
                    c.DrawPaint(band);
                using var wipe = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.DstOut, Color = SKColors.Black };
                using var soft = Canvas.Soften(shade.Soft);
                wipe.MaskFilter = soft;
                // The slid copy is the shape less its cuts, softened as one.
                using var own = region.Cut != null ? region.Shape.Op(region.Cut, SKPathOp.Difference) : null;
                c.Save();
                c.Translate(slide.X, slide.Y);
                if (region.Cut != null && own == null) c.ClipPath(region.Cut, SKClipOperation.Difference, true);
                c.DrawPath(own ?? region.Shape, wipe);
                c.Restore();
                c.Restore();
                break;
            }
            case ShadeRecipe.ShadeKind.Gradient:
            {
                float reach = MathF.Abs(shade.Direction.X) * size.X * 0.5f + MathF.Abs(shade.Direction.Y) * size.Y * 0.5f;
                var to = centre + shade.Direction * reach;
                var from = centre + shade.Direction * reach * (1f - 2f * shade.Size);
                using var paint = Paint.Linear(from, to, new[] { new GradientStop(0, shade.Colour.WithAlpha(0)), new GradientStop(1, shade.Colour) }).ToSkia(layer.Opacity);
                c.DrawPaint(paint);
                break;
            }
            case ShadeRecipe.ShadeKind.Spot:
            {
                var at = min + shade.At * size;
                float r = shade.Size * MathF.Max(size.X, size.Y);
                using var paint = Paint.Radial(at, new Vector2(r), new[] { new GradientStop(0, shade.Colour), new GradientStop(1, shade.Colour.WithAlpha(0)) }).ToSkia(layer.Opacity);
                c.DrawPaint(paint);
                break;
            }
        }
    }

    static byte Alpha(float opacity) => (byte)(Math.Clamp(opacity, 0f, 1f) * 255f + 0.5f);
}
