/*
 * Turns recipe JSON into SpriteRecipe objects in one pass, stopping at the first bad field with an
 * exception. LoadFile hands the text to Parse, which makes a new Reader per text, and ReadFile
 * takes the palette, then the defaults, then the sprites in order. ReadSprite merges the raw JSON
 * of a "like" sprite with the sprite's own, and BuildSprite and ReadLayer turn the merged elements
 * into values. The reader's palette, ink, outlineWidth and ObjectPath are shared state describing
 * the sprite being read, so they must be set before the methods that use them run.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace FistStreet.Engine.Art;

/// <summary>
/// Reads art recipe files (JSON with comments and trailing commas allowed) into checked
/// <see cref="SpriteRecipe"/>s. Every problem is a <see cref="ContentException"/> naming the file,
/// the sprite (and layer) and the field. The format is described in content/art/README.md.
/// </summary>
public static class RecipeLoader
{
    /// <summary>
    /// Last fallback for the scale: a sprite's own or inherited "ppu" wins, then the file's
    /// "defaults", then this.
    /// </summary>
    public const float DefaultPixelsPerUnit = 100f;
    public const float DefaultOutlineWidth = 4f;
    /// <summary>Ranges of the values that size the drawing work: blur radii and outline widths in
    /// pixels (a blur costs its radius on every row and column), pixels per world unit.</summary>
    public const float MaxBlur = 256f, MaxOutlineWidth = 256f, MinPixelsPerUnit = 1f, MaxPixelsPerUnit = 10_000f;
    /// <summary>
    /// Used where neither the sprite nor the file's "defaults" names an ink. It colours outlines
    /// that give no colour of their own.
    /// </summary>
    public static readonly Rgba DefaultInk = new(28, 22, 38);

    /// <summary>
    /// These lists are the keys that Fields is given for each kind of object. A new field needs its
    /// name here as well as the code that reads it.
    /// </summary>
    static readonly string[] FileFields = { "palette", "defaults", "sprites" };
    static readonly string[] DefaultsFields = { "ppu", "ink", "outlineWidth" };
    static readonly string[] SpriteFields = { "name", "like", "size", "ppu", "pivot", "pivotPx", "anchors", "tileX", "ink", "outlineWidth", "palette", "layers", "moreLayers" };
    /// <summary>
    /// ReadShape looks for shapes in this order, so when a layer gives two, the error is reported
    /// on the one that stands later here, whatever their order in the JSON.
    /// </summary>
    static readonly string[] ShapeFields = { "ellipse", "circle", "circles", "rect", "polygon", "path" };
    /// <summary>
    /// Must begin with the same names as ShapeFields, in any order: LayerHint skips the first
    /// ShapeFields.Length entries to list the rest as layer fields. Both arrays must also stay
    /// above LayerHint, because static fields are initialised from top to bottom and it would
    /// otherwise read a null array.
    /// </summary>
    static readonly string[] LayerFields =
    {
        "ellipse", "circle", "circles", "rect", "polygon", "path", "radius", "cut", "offset", "rotate", "scale", "about", "repeat",
        "fill", "shaded", "shade", "highlight", "outline", "blur", "opacity", "id", "clip",
    };
    /// <summary>
    /// The shapes again plus the corner radius. A cut takes no transform, paint or id of its own.
    /// </summary>
    static readonly string[] CutFields = { "ellipse", "circle", "circles", "rect", "polygon", "path", "radius" };
    static readonly string[] PaintFields = { "linear", "radial", "stops", "relative" };
    static readonly string[] OutlineFields = { "color", "width" };
    static readonly string[] ShadeFields = { "kind", "color", "dir", "size", "soft", "at" };
    static readonly string[] RepeatFields = { "count", "step" };

    /// <summary>What an unknown key in a layer is told: the shapes and the layer fields apart.</summary>
    static readonly string LayerHint =
        $"not a shape ({string.Join(", ", ShapeFields)}) nor a layer field ({string.Join(", ", LayerFields[ShapeFields.Length..])})";

    /// <summary>
    /// The path serves twice: to find the text and to name the source in error messages.
    /// </summary>
    public static List<SpriteRecipe> LoadFile(string path) => Parse(StrictJson.ReadText(path), path);

    /// <summary>Parses recipe text; <paramref name="file"/> is only used to name the source in errors.</summary>
    public static List<SpriteRecipe> Parse(string json, string file)
    {
        // The reader keeps JSON elements of this document for "like", so the whole read has to
        // finish before the document is disposed.
        using var doc = StrictJson.Parse(json, file);
        // A new reader per call keeps palettes, defaults and "like" names from leaking from one
        // recipe text into the next.
        return new Reader(file).ReadFile(doc.RootElement);
    }

    /// <summary>The reading state of one file: where we are, for error messages.</summary>
    sealed class Reader : StrictJson
    {
        /// <summary>
        /// The colours that "$name" finds at this moment. It starts as the file's palette;
        /// ReadSprite and ReadPalette swap in another one for a while and put the old one back in a
        /// finally.
        /// </summary>
        Dictionary<string, Rgba> palette = new();
        float defaultPpu = DefaultPixelsPerUnit, defaultWidth = DefaultOutlineWidth;
        Rgba defaultInk = DefaultInk;
        /// <summary>
        /// Ink and outline width of the sprite being built. BuildSprite sets both before it reads
        /// the layers, where "shaded" and "outline" fall back on them.
        /// </summary>
        Rgba ink;
        float outlineWidth;
        /// <summary>Per sprite read so far: its fields (layers apart), palette and layer list, for "like".</summary>
        readonly Dictionary<string, (Dictionary<string, JsonElement> fields, Dictionary<string, Rgba> palette, List<(JsonElement, string)> layers)> earlier = new();

        public Reader(string file) : base(file) { }

        /// <summary>
        /// Reads the top level in a fixed order, since the later parts lean on the earlier ones,
        /// and returns the sprites in the order they are listed.
        /// </summary>
        public List<SpriteRecipe> ReadFile(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "a recipe file must be a JSON object with a \"sprites\" list");
            var fields = Fields(root, FileFields, "");
            // Comes before the defaults so that "defaults.ink" can be a "$name" from this palette.
            if (fields.TryGetValue("palette", out var pal)) palette = ReadPalette(pal, "palette", palette);
            if (fields.TryGetValue("defaults", out var defs))
            {
                var d = Fields(defs, DefaultsFields, "defaults");
                // Each default keeps its built-in constant when its key is absent.
                if (d.TryGetValue("ppu", out var v)) defaultPpu = Number(v, "defaults.ppu", MinPixelsPerUnit, MaxPixelsPerUnit);
                if (d.TryGetValue("outlineWidth", out v)) defaultWidth = Number(v, "defaults.outlineWidth", 0, MaxOutlineWidth);
                if (d.TryGetValue("ink", out v)) defaultInk = Colour(v, "defaults.ink");
            }
            if (!fields.TryGetValue("sprites", out var sprites)) throw Fail("sprites", "missing field (the list of sprites)");
            if (sprites.ValueKind != JsonValueKind.Array) throw Fail("sprites", $"expected a list, got {Kind(sprites)}");

            var result = new List<SpriteRecipe>();
            // Maps a sprite name to the index of its first use, only so that the duplicate error
            // can point back to it.
            var seen = new Dictionary<string, int>();
            int index = 0;
            foreach (var s in sprites.EnumerateArray())
            {
                // Until the name has been read, errors can only give the position, counted from 0.
                // ReadSprite replaces this with the name.
                ObjectPath = $"sprite #{index}";
                var recipe = ReadSprite(s);
                // Checked after ReadSprite, when the name is known and ObjectPath already carries
                // it. A fault inside the second sprite is therefore reported before the duplicate
                // name.
                if (seen.TryGetValue(recipe.Name, out int first))
                    throw Fail("name", $"duplicate sprite name '{recipe.Name}' (first used by sprite #{first})");
                seen[recipe.Name] = index;
                result.Add(recipe);
                index++;
            }
            return result;
        }

        /// <summary>
        /// Merges a sprite with the one it is "like" while both are still raw JSON, then builds the
        /// result. Because inherited layers are read again for each sprite, a "$skin" in them takes
        /// the colour from the new sprite's palette, so a recolour needs only "like" and "palette".
        /// </summary>
        SpriteRecipe ReadSprite(JsonElement element)
        {
            var own = Fields(element, SpriteFields, "");
            if (!own.TryGetValue("name", out var nameEl)) throw Fail("name", "missing field");
            string name = String(nameEl, "name");
            if (name.Length == 0) throw Fail("name", "must not be empty");
            ObjectPath = $"sprite '{name}'";

            // "like": start from an earlier sprite of this file (its fields, palette and layers),
            // then apply this sprite's fields; "moreLayers" are drawn after the layers.
            var fields = new Dictionary<string, JsonElement>();
            // Starts as the file's palette and becomes the base sprite's palette when "like" is
            // given. It is only a reference, which is fine to share because ReadPalette fills a
            // copy.
            var localPalette = palette;
            var layers = new List<(JsonElement element, string field)>();
            if (own.TryGetValue("like", out var likeEl))
            {
                string baseName = String(likeEl, "like");
                // Only sprites already read are found, so a sprite cannot be like itself or a
                // later one, and no cycle can form.
                if (!earlier.TryGetValue(baseName, out var b)) throw Fail("like", $"no earlier sprite named '{baseName}' in this file");
                // The base's fields were stored after its own merge, so chains work: if C is like
                // B and B is like A, C also gets what B took from A.
                foreach (var kv in b.fields) fields[kv.Key] = kv.Value;
                localPalette = b.palette;
                // Copied into this sprite's own list, because the Clear and AddRange below would
                // otherwise change the base's layers too.
                layers.AddRange(b.layers);
            }
            // A field given here replaces the inherited one whole: own "anchors" drop all the
            // base's anchors instead of adding to them. The four keys left out have merge rules of
            // their own.
            foreach (var kv in own)
                if (kv.Key is not ("like" or "layers" or "moreLayers" or "palette")) fields[kv.Key] = kv.Value;
            // Adds to or overrides the inherited colours by name; the others stay.
            if (own.TryGetValue("palette", out var pal)) localPalette = ReadPalette(pal, "palette", localPalette);
            // "layers" throws away the inherited list, while "moreLayers" keeps what is there and
            // adds to its end. With both given, the result is "layers" followed by "moreLayers".
            if (own.TryGetValue("layers", out var list)) { layers.Clear(); layers.AddRange(Items(list, "layers")); }
            if (own.TryGetValue("moreLayers", out var more)) layers.AddRange(Items(more, "moreLayers"));
            // Stores the merged state, not just the sprite's own fields, so a later "like" needs
            // to look at one entry only.
            earlier[name] = (fields, localPalette, layers);

            var saved = palette;
            // Colour looks names up in the palette field, so the sprite's palette has to stand
            // there while its ink and layers are read. The finally brings the file's palette back
            // for the next sprite.
            palette = localPalette;
            try { return BuildSprite(name, fields, layers); }
            finally { palette = saved; }
        }

        /// <summary>
        /// Turns merged fields into a recipe. It cannot tell inherited fields from own ones, so
        /// each check covers the combination: an inherited "pivot" together with an own "pivotPx"
        /// counts as giving both.
        /// </summary>
        SpriteRecipe BuildSprite(string name, Dictionary<string, JsonElement> f, List<(JsonElement element, string field)> layers)
        {
            var r = new SpriteRecipe { Name = name, SourceFile = File };
            if (!f.TryGetValue("size", out var size)) throw Fail("size", "missing field (picture size [width, height] in pixels)");
            var sz = Numbers(size, "size", 2);
            // The comparison with Floor refuses fractions, so the casts below lose nothing: 64
            // passes, 64.5 fails. Both ends, 1 and 4096, are allowed.
            if (sz[0] < 1 || sz[1] < 1 || sz[0] > 4096 || sz[1] > 4096 || sz[0] != MathF.Floor(sz[0]) || sz[1] != MathF.Floor(sz[1]))
                throw Fail("size", $"must be two whole numbers from 1 to 4096, got [{sz[0]}, {sz[1]}]");
            r.Width = (int)sz[0]; r.Height = (int)sz[1];
            r.PixelsPerUnit = f.TryGetValue("ppu", out var ppu) ? Number(ppu, "ppu", MinPixelsPerUnit, MaxPixelsPerUnit) : defaultPpu;

            bool hasPivot = f.TryGetValue("pivot", out var pivot), hasPivotPx = f.TryGetValue("pivotPx", out var pivotPx);
            if (hasPivot && hasPivotPx) throw Fail("pivotPx", "give either \"pivot\" or \"pivotPx\", not both");
            if (!hasPivot && !hasPivotPx) throw Fail("pivot", "missing field (pivot [x, y] in 0..1 from the bottom-left, or pivotPx in pixels)");
            if (hasPivot)
            {
                r.Pivot = Point(pivot, "pivot");
                // The edges count as inside, so a pivot can sit exactly on a border or corner of
                // the picture.
                if (r.Pivot.X < 0 || r.Pivot.X > 1 || r.Pivot.Y < 0 || r.Pivot.Y > 1) throw Fail("pivot", $"must lie in 0..1, got [{r.Pivot.X}, {r.Pivot.Y}]");
            }
            else
            {
                var p = Point(pivotPx, "pivotPx");
                if (p.X < 0 || p.X > r.Width || p.Y < 0 || p.Y > r.Height) throw Fail("pivotPx", $"must lie inside the {r.Width}x{r.Height} picture, got [{p.X}, {p.Y}]");
                // Pixels count down from the top, but the stored pivot is a fraction counted up
                // from the bottom, hence the flip of y. In a picture 100 wide and 200 high,
                // pivotPx [25, 150] becomes (0.25, 0.25).
                r.Pivot = new Vector2(p.X / r.Width, 1f - p.Y / r.Height);
            }
            if (f.TryGetValue("anchors", out var anchors))
            {
                if (anchors.ValueKind != JsonValueKind.Object) throw Fail("anchors", $"expected an object of named points, got {Kind(anchors)}");
                foreach (var a in anchors.EnumerateObject()) r.Anchors[a.Name] = Point(a.Value, $"anchors.{a.Name}");
            }
            if (f.TryGetValue("tileX", out var tile)) r.TileX = Bool(tile, "tileX");
            // Set before ReadLayers, which reads both through the reader. The ink may name a
            // colour of the sprite's own palette, since ReadSprite has already switched to it.
            ink = f.TryGetValue("ink", out var inkEl) ? Colour(inkEl, "ink") : defaultInk;
            outlineWidth = f.TryGetValue("outlineWidth", out var ow) ? Number(ow, "outlineWidth", 0, MaxOutlineWidth) : defaultWidth;

            // Catches an absent list and an empty one alike, after "like" and "moreLayers" have
            // been counted in.
            if (layers.Count == 0) throw Fail("layers", "missing field (the list of shapes to draw, at least one)");
            ReadLayers(layers, r);
            return r;
        }

        /// <summary>
        /// Reads the layers in drawing order, numbering them over the merged list: after three
        /// inherited layers, the first one from "moreLayers" is layer 3.
        /// </summary>
        void ReadLayers(List<(JsonElement element, string field)> layers, SpriteRecipe r)
        {
            string spritePath = ObjectPath;
            var ids = new HashSet<string>();
            for (int i = 0; i < layers.Count; i++)
            {
                ObjectPath = $"{spritePath} layer {i}";
                var layer = ReadLayer(layers[i].element, layers[i].field, ids);
                // Keeps the sprite and layer text with the layer, so it is still at hand once the
                // reader has moved on.
                layer.ObjectPath = ObjectPath;
                r.Layers.Add(layer);
                // Added only after the layer is read, so "clip" can name earlier layers but not
                // the layer itself.
                if (layer.Id != null) ids.Add(layer.Id);
            }
            // Back to the sprite alone, so that the duplicate name check in ReadFile does not
            // blame the last layer.
            ObjectPath = spritePath;
        }

        /// <summary>
        /// Reads one layer. The order matters: the shape comes before the transform, which needs
        /// its bounds; the fill before the shades, which take their colours from it; and "shaded"
        /// before the single fields that override parts of it.
        /// </summary>
        LayerRecipe ReadLayer(JsonElement el, string prefix, HashSet<string> ids)
        {
            var f = Fields(el, LayerFields, prefix, LayerHint);
            var layer = new LayerRecipe { Shape = ReadShape(f, prefix, requireShape: true)!, OutlineUnder = f.ContainsKey("circles") };

            if (f.TryGetValue("cut", out var cut))
            {
                // One cut shape or a list of them all end up in a single path. Only the error
                // field differs, with an index for list entries.
                layer.Cut = new VectorPath();
                if (cut.ValueKind == JsonValueKind.Array)
                {
                    int k = 0;
                    foreach (var c in cut.EnumerateArray()) { layer.Cut.Append(ReadShape(Fields(c, CutFields, $"{prefix}.cut[{k}]"), $"{prefix}.cut[{k}]", true)!); k++; }
                }
                else layer.Cut.Append(ReadShape(Fields(cut, CutFields, $"{prefix}.cut"), $"{prefix}.cut", true)!);
            }

            // Only the shape's bounds set the default centre; a cut does not move it.
            layer.Transform = ReadTransform(f, prefix, layer.Shape);
            if (f.TryGetValue("repeat", out var rep)) layer.Copies = ReadRepeat(rep, $"{prefix}.repeat");

            // Tests for presence only. The value must then be a colour, so "shaded": false is an
            // error and not a way to switch the look off.
            bool shaded = f.TryGetValue("shaded", out var shadedEl);
            bool hasFill = f.TryGetValue("fill", out var fillEl);
            if (shaded && hasFill) throw Fail($"{prefix}.fill", "give either \"fill\" or \"shaded\", not both");
            if (hasFill) layer.Fill = ReadPaint(fillEl, $"{prefix}.fill");
            ShadeRecipe? shade = null, highlight = null;
            if (shaded)
            {
                // The part look: flat colour, a crisp darker crescent low and right, a thin lit rim
                // high and left, and the ink outline.
                layer.Fill = PaintRecipe.Solid(Colour(shadedEl, $"{prefix}.shaded"));
                // Made from the fill just set. The same goes for the outline below: these are
                // starting values, and the fields read next may replace or remove any of them.
                shade = DefaultShade(layer.Fill, dark: true);
                highlight = DefaultShade(layer.Fill, dark: false);
                layer.OutlineColour = ink;
                layer.OutlineWidth = outlineWidth;
            }
            // Starts from a fresh default, not from the one "shaded" made, so an object overrides
            // just the keys it gives. With false the result is null, which takes away the crescent
            // of a "shaded" layer.
            if (f.TryGetValue("shade", out var shadeEl)) shade = ReadShade(shadeEl, $"{prefix}.shade", DefaultShade(layer.Fill, dark: true));
            if (f.TryGetValue("highlight", out var hiEl)) highlight = ReadShade(hiEl, $"{prefix}.highlight", DefaultShade(layer.Fill, dark: false));
            // The shade goes into the list ahead of the highlight, whichever comes first in the
            // JSON.
            if (shade != null) layer.Shades.Add(shade);
            if (highlight != null) layer.Shades.Add(highlight);
            // Runs after "shaded" so that it has the last word: false removes the ink outline, and
            // a number changes its width.
            if (f.TryGetValue("outline", out var outline)) ReadOutline(outline, $"{prefix}.outline", layer);
            if (f.TryGetValue("blur", out var blur)) layer.Blur = Number(blur, $"{prefix}.blur", 0, MaxBlur);
            if (f.TryGetValue("opacity", out var op))
            {
                layer.Opacity = Number(op, $"{prefix}.opacity");
                if (layer.Opacity < 0 || layer.Opacity > 1) throw Fail($"{prefix}.opacity", $"must lie in 0..1, got {layer.Opacity}");
            }
            if (f.TryGetValue("id", out var id))
            {
                layer.Id = String(id, $"{prefix}.id");
                if (ids.Contains(layer.Id)) throw Fail($"{prefix}.id", $"duplicate layer id '{layer.Id}' in this sprite");
            }
            if (f.TryGetValue("clip", out var clip))
            {
                layer.ClipTo = String(clip, $"{prefix}.clip");
                if (!ids.Contains(layer.ClipTo)) throw Fail($"{prefix}.clip", $"no earlier layer with id '{layer.ClipTo}' in this sprite");
            }
            // Checked last, when all overrides are in. Blur, opacity or clip alone do not count,
            // and neither does a lone "outline": false.
            if (layer.Fill == null && layer.OutlineColour == null && layer.Shades.Count == 0)
                throw Fail(prefix, "the layer draws nothing: give it \"fill\", \"shaded\" or \"outline\"");
            return layer;
        }

        /// <summary>The shade (dark) or highlight (light) that the "shaded" look uses for a fill.</summary>
        static ShadeRecipe DefaultShade(PaintRecipe? fill, bool dark)
        {
            // A gradient or a missing fill has no single colour to darken or lighten, so a middle
            // grey stands in.
            var baseColour = fill != null && fill.Kind == Paint.PaintKind.Solid ? fill.Colour : new Rgba(128, 128, 128);
            return new ShadeRecipe
            {
                Kind = ShadeRecipe.ShadeKind.Crescent,
                Colour = dark ? baseColour.Shaded() : baseColour.Lit(),
                Direction = Vector2.Normalize(dark ? new(0.55f, 0.85f) : new(-0.6f, -0.8f)),
                Size = dark ? 0.16f : 0.07f,
                Soft = 0.6f,
                At = new Vector2(0.35f, 0.3f),
            };
        }

        /// <summary>A shade field: false for none, true for the default, a colour, or an object of overrides.</summary>
        ShadeRecipe? ReadShade(JsonElement el, string field, ShadeRecipe s)
        {
            // The passed recipe is changed in place and returned, so callers must hand in one that
            // nobody else holds. False gives null, meaning no shade at all.
            if (el.ValueKind == JsonValueKind.False) return null;
            if (el.ValueKind == JsonValueKind.String) { s.Colour = Colour(el, field); return s; }
            if (el.ValueKind == JsonValueKind.True) return s;
            var f = Fields(el, ShadeFields, field);
            if (f.TryGetValue("kind", out var kind))
            {
                string k = String(kind, $"{field}.kind");
                s.Kind = k switch
                {
                    "crescent" => ShadeRecipe.ShadeKind.Crescent,
                    "gradient" => ShadeRecipe.ShadeKind.Gradient,
                    "spot" => ShadeRecipe.ShadeKind.Spot,
                    _ => throw Fail($"{field}.kind", $"unknown shade kind '{k}' (known: crescent, gradient, spot)"),
                };
                // The kind is handled first because it resets these defaults, and explicit values
                // read below must win. A spot alone has size 0.35 and soft 0; a spot with "size":
                // 0.5 keeps 0.5. A gradient changes the size only, so soft stays at 0.6.
                if (s.Kind == ShadeRecipe.ShadeKind.Spot) { s.Size = 0.35f; s.Soft = 0; }
                if (s.Kind == ShadeRecipe.ShadeKind.Gradient) s.Size = 1f;
            }
            if (f.TryGetValue("color", out var c)) s.Colour = Colour(c, $"{field}.color");
            if (f.TryGetValue("dir", out var d))
            {
                var v = Point(d, $"{field}.dir");
                // Normalising a zero vector divides by zero and gives NaN. The limit is on the
                // squared length, so directions shorter than 0.001 are refused as well.
                if (v.LengthSquared() < 1e-6f) throw Fail($"{field}.dir", "direction must not be [0, 0]");
                s.Direction = Vector2.Normalize(v);
            }
            if (f.TryGetValue("size", out var size)) s.Size = NonNegative(size, $"{field}.size");
            // Limited like a blur radius, while the size above has only a lower bound.
            if (f.TryGetValue("soft", out var soft)) s.Soft = Number(soft, $"{field}.soft", 0, MaxBlur);
            if (f.TryGetValue("at", out var at)) s.At = Point(at, $"{field}.at");
            return s;
        }

        /// <summary>
        /// The JSON type chooses the meaning: a string is a colour, a number a width, and whatever
        /// is not given comes from the sprite's ink and outlineWidth.
        /// </summary>
        void ReadOutline(JsonElement el, string field, LayerRecipe layer)
        {
            switch (el.ValueKind)
            {
                // A null colour is what marks "no outline"; the width is left as it was, since
                // ReadLayer tests only the colour.
                case JsonValueKind.False: layer.OutlineColour = null; return;
                case JsonValueKind.True: layer.OutlineColour = ink; layer.OutlineWidth = outlineWidth; return;
                case JsonValueKind.String: layer.OutlineColour = Colour(el, field); layer.OutlineWidth = outlineWidth; return;
                // Zero is refused here, so false is the way to ask for no outline.
                case JsonValueKind.Number: layer.OutlineColour = ink; layer.OutlineWidth = Positive(el, field, MaxOutlineWidth); return;
                case JsonValueKind.Object:
                    var f = Fields(el, OutlineFields, field);
                    layer.OutlineColour = f.TryGetValue("color", out var c) ? Colour(c, $"{field}.color") : ink;
                    layer.OutlineWidth = f.TryGetValue("width", out var w) ? Positive(w, $"{field}.width", MaxOutlineWidth) : outlineWidth;
                    return;
                default:
                    throw Fail(field, $"expected a colour, a width, an object {{color, width}} or false, got {Kind(el)}");
            }
        }

        /// <summary>
        /// Finds the one shape key among the fields and builds its path. Layers and cuts both come
        /// through here, which is why it takes a ready dictionary and a prefix for the error text.
        /// </summary>
        VectorPath? ReadShape(Dictionary<string, JsonElement> f, string prefix, bool requireShape)
        {
            string? found = null;
            foreach (var s in ShapeFields)
                if (f.ContainsKey(s))
                {
                    if (found != null) throw Fail($"{prefix}.{s}", $"a layer has one shape, but both \"{found}\" and \"{s}\" are given");
                    found = s;
                }
            if (found == null)
            {
                if (!requireShape) return null;
                throw Fail($"{prefix}.shape", $"missing shape: give one of {string.Join(", ", ShapeFields)}");
            }
            string field = $"{prefix}.{found}";
            var el = f[found];
            var path = new VectorPath();
            // Checked before the shape is read, so a stray radius on a circle is reported instead
            // of being ignored.
            if (f.ContainsKey("radius") && found != "rect") throw Fail($"{prefix}.radius", "corner radius only applies to a rect");
            switch (found)
            {
                case "ellipse":
                {
                    var v = Numbers(el, field, 4, "[cx, cy, rx, ry]");
                    path.AddEllipse(v[0], v[1], v[2], v[3]);
                    break;
                }
                case "circle":
                {
                    var v = Numbers(el, field, 3, "[cx, cy, r]");
                    path.AddCircle(v[0], v[1], v[2]);
                    break;
                }
                case "circles":
                {
                    // several circles as one shape (clouds, puffs, bushes): their union is filled
                    var v = NumberList(el, field);
                    // Three numbers per circle: 6 numbers make two circles, while 7 or an empty
                    // list are refused.
                    if (v.Count < 3 || v.Count % 3 != 0) throw Fail(field, $"expected circles as a flat list [cx0, cy0, r0, cx1, cy1, r1, ...], got {v.Count} numbers");
                    for (int i = 0; i < v.Count; i += 3) path.AddCircle(v[i], v[i + 1], v[i + 2]);
                    break;
                }
                case "rect":
                {
                    var v = Numbers(el, field, 4, "[x, y, width, height]");
                    float tl = 0, tr = 0, br = 0, bl = 0;
                    if (f.TryGetValue("radius", out var rad))
                    {
                        // A single number rounds all four corners; a list gives each its own,
                        // clockwise from the top left. Without a radius all four stay 0.
                        if (rad.ValueKind == JsonValueKind.Array)
                        {
                            var rr = Numbers(rad, $"{prefix}.radius", 4, "[top-left, top-right, bottom-right, bottom-left]");
                            tl = rr[0]; tr = rr[1]; br = rr[2]; bl = rr[3];
                        }
                        else tl = tr = br = bl = NonNegative(rad, $"{prefix}.radius");
                    }
                    path.AddRoundRect(v[0], v[1], v[2], v[3], tl, tr, br, bl);
                    break;
                }
                case "polygon":
                {
                    var v = NumberList(el, field);
                    // Two numbers per point, so 6 is the least and an odd count means a coordinate
                    // is missing.
                    if (v.Count < 6 || v.Count % 2 != 0) throw Fail(field, $"expected at least three points as a flat list [x0, y0, x1, y1, ...], got {v.Count} numbers");
                    var pts = new Vector2[v.Count / 2];
                    for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(v[2 * i], v[2 * i + 1]);
                    path.AddPolygon(pts);
                    break;
                }
                case "path":
                {
                    string d = String(el, field);
                    // The parser knows nothing of files or sprites, so its FormatException is
                    // turned into an error that names them. The parsed path replaces the empty one
                    // made above.
                    try { path = VectorPath.Parse(d); }
                    catch (FormatException e) { throw Fail(field, $"bad path data: {e.Message}"); }
                    break;
                }
            }
            return path;
        }

        /// <summary>
        /// Builds one matrix that scales, then rotates, then moves. Vectors are rows here, so each
        /// factor multiplied on the right acts after those before it. With centre (10, 10), scale
        /// 2, rotate 90 and offset [5, 0], the point (20, 10) goes to (30, 10), then (10, 30), then
        /// (15, 30).
        /// </summary>
        Matrix3x2 ReadTransform(Dictionary<string, JsonElement> f, string prefix, VectorPath shape)
        {
            var (min, max) = shape.Bounds();
            // The middle of the shape's bounds, unless "about" says otherwise. Scale and rotation
            // both use this point as it is before the offset, so neither of them shifts the
            // centre.
            Vector2 about = (min + max) * 0.5f;
            if (f.TryGetValue("about", out var ab)) about = Point(ab, $"{prefix}.about");
            var m = Matrix3x2.Identity;
            if (f.TryGetValue("scale", out var sc))
            {
                // One number scales both axes alike; a pair gives x and y apart.
                Vector2 s = sc.ValueKind == JsonValueKind.Array ? Point(sc, $"{prefix}.scale") : new Vector2(Number(sc, $"{prefix}.scale"));
                m *= Matrix3x2.CreateScale(s, about);
            }
            // Recipes give degrees and the matrix wants radians. As y points down on the canvas, a
            // positive angle turns clockwise.
            if (f.TryGetValue("rotate", out var rot)) m *= Matrix3x2.CreateRotation(Number(rot, $"{prefix}.rotate") * MathF.PI / 180f, about);
            if (f.TryGetValue("offset", out var off)) m *= Matrix3x2.CreateTranslation(Point(off, $"{prefix}.offset"));
            return m;
        }

        /// <summary>
        /// Gives the offset of every copy in the grid, row by row. Count [3, 2] with step [10, 5]
        /// gives (0, 0), (10, 0), (20, 0), (0, 5), (10, 5), (20, 5). The first is always the
        /// unmoved shape, so count [1, 1] adds nothing.
        /// </summary>
        List<Vector2> ReadRepeat(JsonElement el, string field)
        {
            var f = Fields(el, RepeatFields, field);
            if (!f.TryGetValue("count", out var countEl)) throw Fail($"{field}.count", "missing field ([columns, rows])");
            if (!f.TryGetValue("step", out var stepEl)) throw Fail($"{field}.step", "missing field ([dx, dy] between copies)");
            var count = Point(countEl, $"{field}.count");
            var step = Point(stepEl, $"{field}.step");
            // The limit is on the product, which is the number of copies: 64 by 64 is just
            // allowed, and 4096 by 1 as well.
            if (count.X < 1 || count.Y < 1 || count.X != MathF.Floor(count.X) || count.Y != MathF.Floor(count.Y) || count.X * count.Y > 4096)
                throw Fail($"{field}.count", $"must be two whole numbers of at least 1 (and at most 4096 copies), got [{count.X}, {count.Y}]");
            var copies = new List<Vector2>();
            for (int y = 0; y < (int)count.Y; y++)
                for (int x = 0; x < (int)count.X; x++)
                    copies.Add(new Vector2(x * step.X, y * step.Y));
            return copies;
        }

        /// <summary>
        /// A string is a solid colour and an object is a gradient, whose geometry is packed into
        /// one vector with a meaning that depends on the kind.
        /// </summary>
        PaintRecipe ReadPaint(JsonElement el, string field)
        {
            if (el.ValueKind == JsonValueKind.String) return PaintRecipe.Solid(Colour(el, field));
            if (el.ValueKind != JsonValueKind.Object) throw Fail(field, $"expected a colour \"#rrggbb\" or a gradient object, got {Kind(el)}");
            var f = Fields(el, PaintFields, field);
            var p = new PaintRecipe();
            bool linear = f.TryGetValue("linear", out var lin), radial = f.TryGetValue("radial", out var rad);
            // Equal flags mean either both or neither were given, so one test covers the two
            // mistakes.
            if (linear == radial) throw Fail($"{field}.linear", "a gradient needs exactly one of \"linear\": [x0, y0, x1, y1] or \"radial\": [cx, cy, r] / [cx, cy, rx, ry]");
            if (linear)
            {
                var v = Numbers(lin, $"{field}.linear", 4, "[x0, y0, x1, y1]");
                p.Kind = Paint.PaintKind.Linear;
                p.Geometry = new Vector4(v[0], v[1], v[2], v[3]);
            }
            else
            {
                var v = NumberList(rad, $"{field}.radial");
                if (v.Count != 3 && v.Count != 4) throw Fail($"{field}.radial", $"expected [cx, cy, r] or [cx, cy, rx, ry], got {v.Count} numbers");
                p.Kind = Paint.PaintKind.Radial;
                // A circle is stored as an ellipse with equal radii: [50, 50, 20] becomes (50, 50,
                // 20, 20).
                p.Geometry = new Vector4(v[0], v[1], v[2], v.Count == 4 ? v[3] : v[2]);
            }
            if (f.TryGetValue("relative", out var relEl)) p.Relative = Bool(relEl, $"{field}.relative");
            if (!f.TryGetValue("stops", out var stops)) throw Fail($"{field}.stops", "missing field (list of colours, or of [offset, colour] pairs)");
            p.Stops = ReadStops(stops, $"{field}.stops");
            // The first stop stands for the whole gradient, as Paint does with its own Colour. It
            // exists because ReadStops refuses fewer than two.
            p.Colour = p.Stops[0].Colour;
            return p;
        }

        List<GradientStop> ReadStops(JsonElement el, string field)
        {
            if (el.ValueKind != JsonValueKind.Array) throw Fail(field, $"expected a list, got {Kind(el)}");
            int n = el.GetArrayLength();
            // The minimum of two also keeps the division by n - 1 below away from zero.
            if (n < 2) throw Fail(field, "a gradient needs at least two stops");
            var stops = new List<GradientStop>();
            int i = 0;
            foreach (var s in el.EnumerateArray())
            {
                string f = $"{field}[{i}]";
                // A bare colour is placed by its position in the list: three colours fall at 0,
                // 0.5 and 1. The position counts every entry, including the [offset, colour]
                // pairs.
                if (s.ValueKind == JsonValueKind.String) stops.Add(new GradientStop(i / (float)(n - 1), Colour(s, f)));
                else if (s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == 2)
                {
                    float at = Number(s[0], f);
                    if (at < 0 || at > 1) throw Fail(f, $"stop offset must lie in 0..1, got {at}");
                    // Equal offsets pass, which gives a sharp change of colour at that point.
                    if (stops.Count > 0 && at < stops[^1].Offset) throw Fail(f, "stop offsets must not decrease");
                    stops.Add(new GradientStop(at, Colour(s[1], f)));
                }
                else throw Fail(f, $"expected a colour or [offset, colour], got {Kind(s)}");
                i++;
            }
            return stops;
        }

        /// <summary>
        /// Returns the inherited colours with this object's laid over them. References are resolved
        /// to plain colours as they are read: if the base has "arm": "$skin" and a sprite overrides
        /// only "skin", its "arm" keeps the old colour.
        /// </summary>
        Dictionary<string, Rgba> ReadPalette(JsonElement el, string field, Dictionary<string, Rgba> inherited)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(field, $"expected an object of named colours, got {Kind(el)}");
            // A copy, because the inherited palette still belongs to the file or to an earlier
            // sprite.
            var result = new Dictionary<string, Rgba>(inherited);
            var saved = palette;
            palette = result; // later entries may refer to earlier ones
            try
            {
                // Entries are added in file order, so a "$name" sees those above it and the
                // inherited ones. A name that is redefined further down still gives its inherited
                // colour here.
                foreach (var p in el.EnumerateObject()) result[p.Name] = Colour(p.Value, $"{field}.{p.Name}");
            }
            finally { palette = saved; }
            return result;
        }

        // ---- readers of this format, on the shared ones ------------------------------------

        Rgba Colour(JsonElement el, string field)
        {
            if (el.ValueKind != JsonValueKind.String) throw Fail(field, $"expected a colour string \"#rrggbb\", \"#rrggbbaa\" or \"$name\", got {Kind(el)}");
            string s = el.GetString()!;
            if (s.StartsWith('$'))
            {
                // Looks in whichever palette is current, and the match is case-sensitive. Palette
                // values are finished colours, so one lookup is enough.
                if (palette.TryGetValue(s.Substring(1), out var named)) return named;
                throw Fail(field, $"no palette colour named '{s.Substring(1)}'");
            }
            if (!Rgba.TryParse(s, out var c)) throw Fail(field, $"bad colour '{s}' (expected \"#rrggbb\", \"#rrggbbaa\" or \"$name\")");
            return c;
        }

        /// <summary>
        /// Takes values above 0 up to and including max. Numbers in the messages use the invariant
        /// culture, so they read 0.5 on every machine, as in the JSON.
        /// </summary>
        float Positive(JsonElement el, string field, float max = float.MaxValue)
        {
            float v = Number(el, field);
            if (v <= 0) throw Fail(field, $"must be above 0, got {v.ToString(CultureInfo.InvariantCulture)}");
            if (v > max) throw Fail(field, $"{v.ToString(CultureInfo.InvariantCulture)} is above the most, {max.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        float NonNegative(JsonElement el, string field)
        {
            float v = Number(el, field);
            if (v < 0) throw Fail(field, $"must not be negative, got {v.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        /// <summary>
        /// Reads any pair of numbers, not only positions: scale, direction, repeat count and step
        /// use it too, so range checks are left to the caller.
        /// </summary>
        Vector2 Point(JsonElement el, string field)
        {
            var v = Numbers(el, field, 2, "[x, y]");
            return new Vector2(v[0], v[1]);
        }
    }
}
