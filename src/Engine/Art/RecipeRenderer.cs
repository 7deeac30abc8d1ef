using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>Draws a <see cref="SpriteRecipe"/> into a fresh <see cref="Image"/>.</summary>
public static class RecipeRenderer
{
    public static Image Render(SpriteRecipe recipe)
    {
        var image = new Image(recipe.Width, recipe.Height);
        var canvas = new Canvas(image) { WrapX = recipe.TileX };
        var shapesById = new Dictionary<string, CoverageMask>();
        foreach (var layer in recipe.Layers) DrawLayer(canvas, layer, shapesById);
        image.BleedColourIntoTransparent();
        return image;
    }

    static void DrawLayer(Canvas canvas, LayerRecipe layer, Dictionary<string, CoverageMask> shapesById)
    {
        var shape = canvas.RentMask();
        AddShape(canvas, layer, Vector2.Zero, shape);
        CoverageMask clip = layer.ClipTo != null ? shapesById[layer.ClipTo] : null;
        if (clip != null) shape.Multiply(clip);
        var (min, max) = Bounds(canvas, layer);

        if (layer.OutlineUnder) DrawOutline(canvas, layer, clip, 2f);

        if (layer.Fill != null)
        {
            var paint = layer.Fill.Create(min, max);
            if (layer.Blur > 0)
            {
                var soft = canvas.RentMask();
                soft.CopyFrom(shape);
                soft.Blur(Canvas.BlurRadius(layer.Blur), canvas.WrapX);
                canvas.Composite(soft, paint, layer.Opacity);
                canvas.ReturnMask(soft);
            }
            else canvas.Composite(shape, paint, layer.Opacity);
        }

        foreach (var shade in layer.Shades) DrawShade(canvas, layer, shade, shape, min, max);

        if (!layer.OutlineUnder) DrawOutline(canvas, layer, clip, 1f, layer.Id != null ? shape : null);

        if (layer.Id != null) shapesById[layer.Id] = shape;
        else canvas.ReturnMask(shape);
    }

    /// <summary>
    /// Draws the layer's outline. When <paramref name="keepInside"/> is given (the shape of a layer
    /// that later layers clip to), the outline is taken out of it, so details clipped to the part
    /// stay inside its ink line instead of painting over it.
    /// </summary>
    static void DrawOutline(Canvas canvas, LayerRecipe layer, CoverageMask clip, float widthFactor, CoverageMask keepInside = null)
    {
        if (layer.OutlineColour is not Rgba ink || layer.OutlineWidth <= 0) return;
        var line = canvas.RentMask();
        StrokeOutline(canvas, layer, layer.OutlineWidth * widthFactor, line);
        if (clip != null) line.Multiply(clip);
        canvas.Composite(line, Paint.Solid(ink), layer.Opacity);
        keepInside?.Subtract(line);
        canvas.ReturnMask(line);
    }

    /// <summary>Coverage of the layer's shape (every copy, cuts removed), moved by an offset.</summary>
    static void AddShape(Canvas canvas, LayerRecipe layer, Vector2 offset, CoverageMask into)
    {
        foreach (var copy in layer.Copies)
            canvas.FillMask(layer.Shape, CopyTransform(layer, copy + offset), into);
        if (layer.Cut == null) return;
        var cut = canvas.RentMask();
        foreach (var copy in layer.Copies)
            canvas.FillMask(layer.Cut, CopyTransform(layer, copy + offset), cut);
        into.Subtract(cut);
        canvas.ReturnMask(cut);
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

    /// <summary>
    /// The outline: the shape's edge where it is not cut away, plus the edges of the cuts where they
    /// lie inside the shape.
    /// </summary>
    static void StrokeOutline(Canvas canvas, LayerRecipe layer, float width, CoverageMask into)
    {
        foreach (var copy in layer.Copies)
            canvas.StrokeMask(layer.Shape, CopyTransform(layer, copy), width, into);
        if (layer.Cut == null) return;
        var cutInside = canvas.RentMask();
        var whole = canvas.RentMask();
        var cutLine = canvas.RentMask();
        foreach (var copy in layer.Copies)
        {
            var m = CopyTransform(layer, copy);
            canvas.FillMask(layer.Cut, m, cutInside);
            canvas.FillMask(layer.Shape, m, whole);
            canvas.StrokeMask(layer.Cut, m, width, cutLine);
        }
        into.Subtract(cutInside);
        cutLine.Multiply(whole);
        Union(into, cutLine);
        canvas.ReturnMask(cutInside);
        canvas.ReturnMask(whole);
        canvas.ReturnMask(cutLine);
    }

    static void Union(CoverageMask into, CoverageMask other)
    {
        if (other.IsEmpty) return;
        into.Touch(other.X0, other.Y0, other.X1, other.Y1);
        for (int y = other.Y0; y < other.Y1; y++)
        {
            int row = y * into.Width;
            for (int x = other.X0; x < other.X1; x++)
                if (other.Values[row + x] > into.Values[row + x]) into.Values[row + x] = other.Values[row + x];
        }
    }

    static void DrawShade(Canvas canvas, LayerRecipe layer, ShadeRecipe shade, CoverageMask shape, Vector2 min, Vector2 max)
    {
        Vector2 size = max - min, centre = (min + max) * 0.5f;
        switch (shade.Kind)
        {
            case ShadeRecipe.ShadeKind.Crescent:
            {
                var moved = canvas.RentMask();
                AddShape(canvas, layer, -shade.Direction * shade.Size * size, moved);
                moved.Blur(Canvas.BlurRadius(shade.Soft), canvas.WrapX);
                var band = canvas.RentMask();
                band.CopyFrom(shape);
                band.Subtract(moved);
                canvas.Composite(band, Paint.Solid(shade.Colour), layer.Opacity);
                canvas.ReturnMask(band);
                canvas.ReturnMask(moved);
                break;
            }
            case ShadeRecipe.ShadeKind.Gradient:
            {
                float reach = MathF.Abs(shade.Direction.X) * size.X * 0.5f + MathF.Abs(shade.Direction.Y) * size.Y * 0.5f;
                var to = centre + shade.Direction * reach;
                var from = centre + shade.Direction * reach * (1f - 2f * shade.Size);
                var paint = Paint.Linear(from, to, new[] { new GradientStop(0, shade.Colour.WithAlpha(0)), new GradientStop(1, shade.Colour) });
                canvas.Composite(shape, paint, layer.Opacity);
                break;
            }
            case ShadeRecipe.ShadeKind.Spot:
            {
                var at = min + shade.At * size;
                float r = shade.Size * MathF.Max(size.X, size.Y);
                var paint = Paint.Radial(at, new Vector2(r), new[] { new GradientStop(0, shade.Colour), new GradientStop(1, shade.Colour.WithAlpha(0)) });
                canvas.Composite(shape, paint, layer.Opacity);
                break;
            }
        }
    }
}
