/*
 * Checks a 2D art pipeline from shape coverage up to posed figures, by drawing into in-memory
 * pictures and reading single pixels back. Small sprite descriptions written as JSON go through
 * the recipe parser and renderer, while lower-level tests fill, stroke and composite on a canvas
 * directly. Later tests load the game's own art folder into a new library per test, so that folder
 * has to be reachable by walking up from the test binaries to the solution file. Expected values
 * are mostly worked out from geometry, with small tolerances where antialiasing and rounding play
 * a part.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using Xunit;

namespace FistStreet.Tests.Engine;

public class ArtTests
{
    static string ArtFolder => Path.Combine(RepoRoot(), "content", "art");

    static string RepoRoot()
    {
        // Climbs from the test binaries towards the drive root and stops at the first folder
        // holding the solution file. Parent becomes null above the root, which ends the loop and
        // leads to the exception below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FistStreet.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root (FistStreet.sln) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Wraps one sprite object in the list the parser expects and takes the first recipe. Passing
    /// several comma-separated sprites would still return just the first.
    /// </summary>
    static SpriteRecipe OneRecipe(string spritesJson) => RecipeLoader.Parse($"{{\"sprites\": [{spritesJson}]}}", "test.json")[0];

    static Image Render(string spriteJson) => RecipeRenderer.Render(OneRecipe(spriteJson));

    // ---- drawing ----------------------------------------------------------------------------

    [Theory]
    [InlineData(10.25f, 64)]
    [InlineData(10.5f, 128)]
    [InlineData(10.75f, 191)]
    public void An_edge_through_a_pixel_gives_it_the_covered_fraction_as_alpha(float right, int expectedAlpha)
    {
        // Column 10 spans x = 10 to 11, so a right edge at 10.25 covers a quarter of it: 0.25 *
        // 255 = 64. Likewise 0.75 * 255 = 191. Column 9 is fully covered and column 11 is
        // untouched.
        var img = new Image(20, 4);
        new Canvas(img).Fill(new VectorPath().AddRect(0, 0, right, 4), Paint.Solid(Rgba.White));
        Assert.Equal(255, img.GetPixel(9, 2).A);
        Assert.InRange(img.GetPixel(10, 2).A, expectedAlpha - 2, expectedAlpha + 2);
        Assert.Equal(0, img.GetPixel(11, 2).A);
        Assert.Equal(Rgba.White, img.GetPixel(10, 2).WithAlpha(1)); // the colour stays white at the edge: alpha is straight
    }

    [Fact]
    public void A_circle_is_solid_inside_clear_outside_and_smooth_along_its_rim()
    {
        var img = new Image(64, 64);
        new Canvas(img).Fill(new VectorPath().AddCircle(32, 32, 20), Paint.Solid(new Rgba(200, 40, 40)));
        Assert.Equal(255, img.GetPixel(32, 32).A);
        Assert.Equal(0, img.GetPixel(2, 2).A);
        int partial = 0;
        for (int x = 0; x < 64; x++)
            for (int y = 0; y < 64; y++)
            {
                byte a = img.GetPixel(x, y).A;
                // Counts rim pixels, those neither clear nor opaque. A fill without antialiasing
                // would leave this at 0.
                if (a > 0 && a < 255) partial++;
            }
        // The rim is about 2*pi*20 = 126 pixels long; nearly all of them are partly covered.
        Assert.InRange(partial, 90, 260);
        // Coverage matches the area: the sum of alpha is pi r^2 within a fraction of a percent.
        double area = 0;
        // Pixels holds four bytes each with alpha last, so starting at 3 and stepping by 4 visits
        // alpha alone. Dividing by 255 turns each one into a covered area between 0 and 1.
        for (int i = 3; i < img.Pixels.Length; i += 4) area += img.Pixels[i] / 255.0;
        Assert.InRange(area, Math.PI * 400 * 0.995, Math.PI * 400 * 1.005);
    }

    [Fact]
    public void Overlapping_contours_stay_solid_and_a_cut_makes_a_hole()
    {
        var img = new Image(40, 20);
        // The squares span x = 2..18 and 10..26, so x = 14 lies in both and has winding number 2.
        // An even-odd rule would leave it empty.
        var twoSquares = new VectorPath().AddRect(2, 2, 16, 16).AddRect(10, 2, 16, 16);
        new Canvas(img).Fill(twoSquares, Paint.Solid(Rgba.Black));
        Assert.Equal(255, img.GetPixel(14, 10).A); // where both overlap: non-zero, not even-odd

        var ring = Render("""{"name":"r","size":[40,40],"pivot":[0.5,0.5],"layers":[{"circle":[20,20,16],"cut":{"circle":[20,20,8]},"fill":"#3366ff"}]}""");
        Assert.Equal(0, ring.GetPixel(20, 20).A);
        // This pixel is about 12 px above the centre, between the hole's radius of 8 and the
        // disc's 16.
        Assert.Equal(255, ring.GetPixel(20, 8).A);
    }

    [Fact]
    public void A_shape_reaching_past_every_edge_is_clipped_without_harm()
    {
        var img = new Image(16, 16);
        // All three corners lie outside the 16x16 picture. The top edge climbs from y = -5 to 8,
        // passing y = 3.5 near x = 15, so pixel (15, 0) is above the triangle while (0, 8) is
        // inside it.
        new Canvas(img).Fill(new VectorPath().AddPolygon(new Vector2[] { new(-30, -5), new(40, 8), new(-10, 50) }), Paint.Solid(Rgba.White));
        Assert.Equal(255, img.GetPixel(0, 8).A);
        Assert.Equal(0, img.GetPixel(15, 0).A);
    }

    [Fact]
    public void The_outline_lies_on_the_edge_and_the_fill_inside_it()
    {
        // The circle's edge is 30 px from (40, 40). Row 11 and column 69 are therefore within 2 px
        // of it, half the line's width, and row 6 is beyond the line.
        var img = Render("""{"name":"o","size":[80,80],"pivot":[0.5,0.5],"layers":[{"circle":[40,40,30],"shaded":"#e04030","outline":{"color":"#102030","width":4}}]}""");
        var ink = new Rgba(0x10, 0x20, 0x30);
        Assert.Equal(ink, img.GetPixel(40, 11));            // just inside the top edge (y = 10)
        Assert.Equal(ink, img.GetPixel(69, 40));            // just inside the right edge (x = 70)
        Assert.Equal(0, img.GetPixel(40, 6).A);            // well outside
        Assert.Equal(new Rgba(0xe0, 0x40, 0x30), img.GetPixel(40, 40)); // flat colour in the middle
        // the "shaded" look darkens the lower right inside the outline
        var low = img.GetPixel(58, 62);
        Assert.True(low.R < 0xe0 && low.A == 255, $"expected shade at the lower right, got {low}");
    }

    [Fact]
    public void Transparent_pixels_beside_a_drawn_sprite_carry_its_colour_for_filtering()
    {
        var img = Render("""{"name":"b","size":[20,20],"pivot":[0.5,0.5],"layers":[{"rect":[5,5,10,10],"fill":"#20c040"}]}""");
        // The rectangle starts at x = 5, so column 4 is its first clear neighbour. A filtering
        // sampler averages the colours of both, and a different colour stored under alpha 0 would
        // show as a fringe.
        var beside = img.GetPixel(4, 10);
        Assert.Equal(new Rgba(0x20, 0xc0, 0x40, 0), beside);
        Assert.Equal(Rgba.Transparent, img.GetPixel(0, 0)); // far away nothing changes
    }

    [Fact]
    public void Strokes_follow_open_curves_with_round_caps()
    {
        var img = new Image(60, 30);
        // The curve's middle is at y = 0.25 * 20 + 0.5 * 0 + 0.25 * 20 = 10. Width 6 gives 3 px on
        // each side, so the cap at x = 10 reaches back to about x = 7. A closing line would run
        // along y = 20 and ink (30, 20).
        new Canvas(img).Stroke(VectorPath.Parse("M 10 20 Q 30 0 50 20"), 6, Paint.Solid(Rgba.Black));
        Assert.Equal(255, img.GetPixel(30, 10).A);  // the curve's top is at y = 10
        Assert.Equal(255, img.GetPixel(8, 20).A);   // round cap reaches 3 px past the end
        Assert.Equal(0, img.GetPixel(30, 20).A);    // open: no closing line underneath
    }

    [Fact]
    public void Gradients_hit_their_end_colours_and_hold_beyond_them()
    {
        var img = new Image(100, 10);
        var stops = new[] { new GradientStop(0, new Rgba(255, 0, 0)), new GradientStop(1, new Rgba(0, 0, 255)) };
        // The gradient runs from x = 10 to 90, so columns 2 and 97 lie outside it and must take
        // the nearest stop. Pixel 50 has its centre at 50.5, which is 40.5 / 80 = 0.506 of the
        // way: red about 126, blue about 129.
        new Canvas(img).Fill(new VectorPath().AddRect(0, 0, 100, 10), Paint.Linear(new Vector2(10, 0), new Vector2(90, 0), stops));
        Assert.Equal(new Rgba(255, 0, 0), img.GetPixel(2, 5));
        Assert.Equal(new Rgba(0, 0, 255), img.GetPixel(97, 5));
        var mid = img.GetPixel(50, 5);
        Assert.InRange(mid.R, 118, 138);
        Assert.InRange(mid.B, 118, 138);

        var radial = new Image(50, 50);
        // Pixel (24, 24) has its centre 0.7 px from the middle, 3.5% of the radius, so its alpha
        // is about 246. Pixel (1, 1) is about 33 px out, past the last stop, and stays clear.
        new Canvas(radial).Fill(new VectorPath().AddRect(0, 0, 50, 50), Paint.Radial(new Vector2(25, 25), new Vector2(20), new[] { new GradientStop(0, Rgba.White), new GradientStop(1, new Rgba(0, 0, 0, 0)) }));
        var centre = radial.GetPixel(24, 24);
        Assert.Equal(Rgba.White, centre.WithAlpha(1));
        Assert.InRange(centre.A, 240, 255);
        Assert.Equal(0, radial.GetPixel(1, 1).A);
    }

    [Fact]
    public void Fading_to_transparent_does_not_darken_the_colour()
    {
        var img = new Image(100, 4);
        // The end stop is black with alpha 0, so its colour must carry no weight. Halfway,
        // weighting by alpha gives (255 * 0.5) / 0.5 = 255 for red, whereas blending the plain
        // channels would give about 128, a muddy yellow.
        var stops = new[] { new GradientStop(0, new Rgba(255, 255, 0)), new GradientStop(1, new Rgba(0, 0, 0, 0)) };
        new Canvas(img).Fill(new VectorPath().AddRect(0, 0, 100, 4), Paint.Linear(Vector2.Zero, new Vector2(100, 0), stops));
        var half = img.GetPixel(50, 2);
        Assert.InRange(half.A, 120, 135);
        Assert.Equal(255, half.R);
        Assert.Equal(255, half.G);
    }

    [Fact]
    public void A_blurred_shape_fades_out_gradually()
    {
        var img = Render("""{"name":"s","size":[120,60],"pivot":[0.5,0.5],"layers":[{"ellipse":[60,30,40,10],"fill":"#000000","blur":4}]}""");
        var alphas = new List<int>();
        // Walks straight down from the ellipse's centre at y = 30. The unblurred edge would be at
        // y = 40, and the last row is 19 px past that, where the blur must have died out.
        for (int y = 30; y < 60; y++) alphas.Add(img.GetPixel(60, y).A);
        Assert.True(alphas[0] > 200, $"centre alpha {alphas[0]}");
        Assert.Equal(0, alphas[^1]);
        Assert.True(alphas.Count(a => a > 10 && a < 245) >= 8, "the soft edge should spread over several pixels: " + string.Join(",", alphas));
        // One level of rise is tolerated, which leaves room for rounding between neighbouring
        // rows.
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1] + 1, "alpha must fall off monotonically");
    }

    [Fact]
    public void A_blurred_shape_is_softened_after_its_cut()
    {
        // Blurring first and cutting afterwards would leave the hole with a hard edge, which the
        // checks along this row would catch.
        var ring = Render("""{"name":"g","size":[80,80],"pivot":[0.5,0.5],"layers":[{"circle":[40,40,30],"cut":{"circle":[40,40,14]},"fill":"#ffffff","blur":3}]}""");
        var alphas = new List<int>();
        for (int x = 40; x < 80; x++) alphas.Add(ring.GetPixel(x, 40).A);
        // from the hole's centre out: clear, then a gradual rise through the hole's edge (x = 54)
        Assert.True(alphas[0] < 5, $"hole centre alpha {alphas[0]}");
        // Index 14 is x = 54, right on the hole's edge, where a blur leaves about half the alpha,
        // near 127. Index 20 is x = 60, 6 px from the hole and 10 px from the outer rim, so it
        // should be almost solid.
        Assert.InRange(alphas[14], 90, 165);
        Assert.True(alphas[20] > 240, $"ring alpha {alphas[20]}");
        Assert.True(alphas.Skip(5).Take(12).Count(a => a > 10 && a < 245) >= 5, "the hole's edge should be soft: " + string.Join(",", alphas));
    }

    [Fact]
    public void Layers_composite_source_over()
    {
        var img = new Image(4, 4);
        var canvas = new Canvas(img);
        var all = new VectorPath().AddRect(0, 0, 4, 4);
        canvas.Fill(all, Paint.Solid(new Rgba(0, 0, 255)));
        // Alpha 128 is 0.502 of full, so red comes to about 128 and the blue beneath keeps 0.498 *
        // 255 = 127. The result stays opaque because the layer below was.
        canvas.Fill(all, Paint.Solid(new Rgba(255, 0, 0, 128)));
        var c = img.GetPixel(1, 1);
        Assert.Equal(255, c.A);
        Assert.InRange(c.R, 126, 130);
        Assert.InRange(c.B, 125, 129);

        // Over an empty picture the alpha has to build up as well, and red must stay 255 because
        // the stored colour is not multiplied by alpha. Two canvases on one image show that the
        // result lives in the image.
        var clear = new Image(4, 4);
        new Canvas(clear).Fill(all, Paint.Solid(new Rgba(255, 0, 0, 128)));
        new Canvas(clear).Fill(all, Paint.Solid(new Rgba(255, 0, 0, 128)));
        Assert.InRange(clear.GetPixel(1, 1).A, 190, 194); // 0.5 + 0.5 * 0.5
        Assert.Equal(255, clear.GetPixel(1, 1).R);
    }

    [Fact]
    public void Details_clipped_to_a_part_stay_inside_its_ink_line()
    {
        // A red band laid right across an outlined body shows only inside it, not over its outline.
        var img = Render("""
            {"name":"c","size":[60,60],"pivot":[0.5,0.5],"layers":[
              {"id":"body","circle":[30,30,20],"fill":"#e0e0e0","outline":{"color":"#102030","width":4}},
              {"clip":"body","rect":[0,24,60,12],"fill":"#ff0000"}]}
            """);
        // The band covers rows 24 to 36 across the full width, so it would paint (49, 30) and (56,
        // 30) too if it were not clipped. Row 15 is above the band and shows the body's own fill.
        Assert.Equal(new Rgba(255, 0, 0), img.GetPixel(30, 30));       // inside the part
        Assert.Equal(new Rgba(0x10, 0x20, 0x30), img.GetPixel(49, 30)); // on its outline (x = 50)
        Assert.Equal(0, img.GetPixel(56, 30).A);                        // outside it
        Assert.Equal(new Rgba(0xe0, 0xe0, 0xe0), img.GetPixel(30, 15)); // the part itself above the band
    }

    [Fact]
    public void Pictures_are_placed_through_a_transform_and_tinted()
    {
        var part = new Image(4, 4);
        part.Fill(new Rgba(200, 100, 50));
        var img = new Image(20, 20);
        // Matrix3x2 products apply from left to right: scale first, then move, which puts the 4x4
        // part at (10, 2) to (18, 10). The other order would double the offset to (20, 4), outside
        // this picture.
        new Canvas(img).DrawImage(part, Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(10, 2), new Rgba(255, 128, 255, 128));
        Assert.Equal(0, img.GetPixel(5, 5).A);
        var c = img.GetPixel(13, 5);                     // inside the 8x8 square at (10, 2)
        Assert.InRange(c.A, 126, 130);                     // tint alpha halves it
        Assert.InRange(c.G, 48, 52);                       // tint green halves the green
        Assert.Equal((200, 50), (c.R, c.B));
    }

    [Fact]
    public void Text_draws_in_its_line_box()
    {
        var img = new Image(120, 30);
        const string label = "hero_torso 120x124";
        // The measured width also serves as the right-hand limit for ink below, so measuring and
        // drawing have to agree to within about a pixel.
        float width = Canvas.MeasureText(label, 11);
        Assert.InRange(width, 60, 118);
        new Canvas(img).DrawText(label, new Vector2(2, 4), 11, Rgba.White);
        int inked = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (img.GetPixel(x, y).A > 0)
                {
                    inked++;
                    Assert.InRange(x, 2, 3 + (int)width);
                    Assert.InRange(y, 4, 4 + 16);
                }
        // Without this check a blank picture would pass, since the bounds above are tested just
        // for inked pixels.
        Assert.True(inked > 100, $"only {inked} pixels of text (is a font installed?)");
    }

    // ---- PNG ------------------------------------------------------------------------------

    [Fact]
    public void A_png_keeps_every_pixel_straight_alpha_included()
    {
        var img = new Image(7, 5);
        // Gives each pixel its own colour and alpha. Column 0 has alpha 0 with green up to 200, a
        // colour that would be lost if the file stored channels multiplied by alpha.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++) img.SetPixel(x, y, new Rgba((byte)(x * 30), (byte)(y * 50), (byte)(x * y), (byte)(x * 40)));
        byte[] png = img.EncodePng();
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var back = Image.DecodePng(png);
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels); // a colour under alpha 0 or 40 survives unchanged
    }

    [Fact]
    public void A_damaged_png_is_refused()
    {
        byte[] png = new Image(3, 3).EncodePng();
        // A PNG has 8 signature bytes, then 4 for the chunk length and 4 for its type, so the
        // header data starts at 16 and byte 20 is the top byte of the height. Flipping it makes
        // the height absurd and breaks the chunk's checksum.
        png[20] ^= 0xff; // inside the header
        Assert.Throws<InvalidDataException>(() => Image.DecodePng(png));
        Assert.Throws<InvalidDataException>(() => Image.DecodePng(png[..40]));
    }

    // ---- recipes --------------------------------------------------------------------------

    const string Ok = """{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,5,3],"fill":"#ffffff"}]}""";

    /// <summary>
    /// Each row holds the sprite JSON, the expected object path, the field and a fragment of the
    /// message. Faults inside a layer are located by layer index, and a sprite without a name by
    /// its position, as in "sprite #0". The last row repeats one valid sprite to trigger the
    /// duplicate error.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"hexagon":[5,5,3],"fill":"#fff"}]}""", "sprite 'a' layer 0", "layers[0].hexagon", "not a shape")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"fill":"#ffffff"}]}""", "sprite 'a' layer 0", "layers[0].shape", "missing shape")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,5,3],"fill":"#12345"}]}""", "sprite 'a' layer 0", "layers[0].fill", "bad colour")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,5,3],"fill":"$nope"}]}""", "sprite 'a' layer 0", "layers[0].fill", "no palette colour")]
    [InlineData("""{"name":"a","pivot":[0.5,0],"layers":[{"circle":[5,5,3],"fill":"#ffffff"}]}""", "sprite 'a'", "size", "missing field")]
    [InlineData("""{"name":"a","size":"big","pivot":[0.5,0],"layers":[{"circle":[5,5,3],"fill":"#ffffff"}]}""", "sprite 'a'", "size", "expected a list of numbers")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,"x",3],"fill":"#ffffff"}]}""", "sprite 'a' layer 0", "layers[0].circle[1]", "expected a number")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[1.5,0],"layers":[{"circle":[5,5,3],"fill":"#ffffff"}]}""", "sprite 'a'", "pivot", "0..1")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"path":"M 0 0 X 4 4","fill":"#ffffff"}]}""", "sprite 'a' layer 0", "layers[0].path", "bad path data")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,5,3],"fill":"#ffffff","clip":"body"}]}""", "sprite 'a' layer 0", "layers[0].clip", "no earlier layer")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,5,3],"outline":{"width":-2}}]}""", "sprite 'a' layer 0", "layers[0].outline.width", "above 0")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,5,3]}]}""", "sprite 'a' layer 0", "layers[0]", "draws nothing")]
    [InlineData("""{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,5,3],"fill":{"linear":[0,0,1,1],"stops":["#fff"]}}]}""", "sprite 'a' layer 0", "layers[0].fill.stops", "at least two")]
    [InlineData("""{"name":"b","like":"zz","layers":[]}""", "sprite 'b'", "like", "no earlier sprite")]
    [InlineData("""{"size":[10,10],"pivot":[0.5,0],"layers":[]}""", "sprite #0", "name", "missing field")]
    [InlineData(Ok + "," + Ok, "sprite 'a'", "name", "duplicate sprite name")]
    public void Recipe_errors_name_the_file_the_sprite_and_the_field(string sprites, string objectPath, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => RecipeLoader.Parse($"{{\"sprites\": [{sprites}]}}", "art/test.json"));
        Assert.Equal("art/test.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        // The message must repeat the details held in the properties, so that a log showing
        // nothing but the text still leads to the faulty field.
        Assert.Contains(problem, e.Message);
        Assert.Contains("art/test.json", e.Message);
        Assert.Contains(objectPath, e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Broken_json_names_the_file_and_line()
    {
        // The value is missing after "name" on the third line, so the reported line is counted
        // from 1.
        var e = Assert.Throws<ContentException>(() => RecipeLoader.Parse("{\n\"sprites\": [\n{ \"name\": }\n]}", "x.json"));
        Assert.Equal("x.json", e.File);
        Assert.Equal("line 3", e.ObjectPath);
    }

    [Fact]
    public void Recipes_accept_comments_trailing_commas_palettes_and_like()
    {
        // The second sprite has no size, pivot or layers of its own and takes them from "base".
        // Its palette replaces "cloth", so the inherited "$cloth" must be resolved per sprite and
        // not once for the base.
        var recipes = RecipeLoader.Parse("""
            // a comment
            {
              "palette": { "cloth": "#2050c0", },
              "sprites": [
                { "name": "base", "size": [20, 40], "pivotPx": [10, 4], "anchors": { "knee": [10, 30] },
                  "layers": [ { "rect": [4, 0, 12, 40], "radius": 6, "shaded": "$cloth" }, ], },
                { "name": "grey", "like": "base", "palette": { "cloth": "#808080" } },
              ],
            }
            """, "t.json");
        var a = new Sprite(recipes[0]);
        var b = new Sprite(recipes[1]);
        Assert.Equal((20, 40), (b.Width, b.Height));
        // pivotPx counts from the top left, while Pivot is a fraction with y upwards: 10 / 20 =
        // 0.5 and 1 - 4 / 40 = 0.9.
        Assert.Equal(new Vector2(0.5f, 0.9f), b.Pivot);
        // Anchors are world offsets from the pivot with y upwards. The knee is at row 30, 26 px
        // below the pivot row 4, and at 100 px per unit that gives -0.26.
        Assert.Equal(new Vector2(0, -0.26f), b.Anchor("knee"), new Vector2Comparer(1e-4f));
        Assert.Equal(new Rgba(0x20, 0x50, 0xc0), a.Image.GetPixel(10, 20));
        Assert.Equal(new Rgba(0x80, 0x80, 0x80), b.Image.GetPixel(10, 20));
    }

    sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= eps;
        /// <summary>
        /// Equal items must share a hash code, and two points within eps can have quite different
        /// bits. A constant keeps that rule at the cost of slow hashing.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    // ---- sprites and the library ----------------------------------------------------------

    [Fact]
    public void A_sprite_draws_once_and_keeps_its_picture()
    {
        var s = new Sprite(OneRecipe(Ok));
        var t = new Sprite(OneRecipe(Ok));
        // Has to come before Image is read, because that first read does the drawing and sets the
        // flag.
        Assert.False(s.IsRendered);
        var first = s.Image;
        Assert.Same(first, s.Image);
        Assert.True(s.IsRendered);
        Assert.NotEqual(s.Id, t.Id);
        Assert.Equal(new Vector2(0.1f, 0.1f), s.WorldSize);
        // A pivot of (0.5, 0) is the middle of the bottom edge, and pixel rows count downwards, so
        // y becomes 10, the full height.
        Assert.Equal(new Vector2(5, 10), s.PivotPixels);
    }

    [Fact]
    public void The_library_finds_by_name_and_refuses_duplicates_across_files()
    {
        // The random name keeps parallel or repeated runs from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "fiststreet-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "a.json"), $"{{\"sprites\": [{Ok}]}}");
            File.WriteAllText(Path.Combine(dir, "b.json"), $"{{\"sprites\": [{Ok}]}}");
            var lib = new SpriteLibrary();
            lib.LoadRecipes(Path.Combine(dir, "a.json"));
            Assert.True(lib.TryGet("a", out var a));
            Assert.Same(a, lib.Get("a"));
            Assert.False(lib.TryGet("b", out _));
            var missing = Assert.Throws<KeyNotFoundException>(() => lib.Get("hero_cape"));
            Assert.Contains("hero_cape", missing.Message);

            // Both files define sprite "a". The error must point at the second file, the one being
            // loaded, and the count below shows that the first sprite remains registered.
            var dup = Assert.Throws<ContentException>(() => lib.LoadRecipes(Path.Combine(dir, "b.json")));
            Assert.EndsWith("b.json", dup.File);
            Assert.Equal("sprite 'a'", dup.ObjectPath);
            Assert.Equal("name", dup.Field);
            Assert.Equal(1, lib.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    // ---- the game's art -------------------------------------------------------------------

    static SpriteLibrary LoadContent()
    {
        // Each call builds a separate library, so pictures drawn in one test are not seen by
        // another.
        var lib = new SpriteLibrary();
        lib.LoadRecipeFolder(ArtFolder);
        return lib;
    }

    [Fact]
    public void Every_recipe_in_the_content_loads_and_draws_something()
    {
        var lib = LoadContent();
        Assert.True(lib.Count >= 30, $"only {lib.Count} sprites");
        lib.RenderAll();
        foreach (var s in lib.Sprites)
        {
            Assert.False(s.Image.IsBlank(), $"{s.Name} ({s.SourceFile}) drew nothing");
            Assert.Equal((s.Width, s.Height), (s.Image.Width, s.Image.Height));
        }
    }

    [Theory]
    [InlineData("hero")]
    [InlineData("man")]
    public void Puppet_parts_carry_the_joints_the_rig_needs(string prefix)
    {
        var lib = LoadContent();
        // Lists the anchors each part must offer for the next part to hang from. The fist and shoe
        // end their chains and need none, but they must still exist and have ink at their pivot.
        var joints = new Dictionary<string, string[]>
        {
            ["torso"] = new[] { "neck", "shoulder", "hip" }, ["upperarm"] = new[] { "elbow" }, ["forearm"] = new[] { "wrist" },
            ["thigh"] = new[] { "knee" }, ["shin"] = new[] { "ankle" }, ["head"] = new[] { "hat" }, ["fist"] = new string[0], ["shoe"] = new string[0],
        };
        foreach (var (part, names) in joints)
        {
            var s = lib.Get($"{prefix}_{part}");
            foreach (var n in names) s.Anchor(n);
            // the joint (pivot) of a part is on the part: the picture is not empty there
            var p = s.PivotPixels;
            // With a pivot on the bottom edge, PivotPixels.Y equals the height, one past the last
            // row, so it is clamped: a 10 px sprite is read at row 9.
            Assert.True(s.Image.GetPixel((int)p.X, Math.Min(s.Height - 1, (int)p.Y)).A > 0, $"{s.Name}: nothing drawn at its pivot {p}");
        }
        // a standing puppet comes out about three world units tall
        Assert.InRange(StandingHeight(lib, prefix), 2.7f, 3.3f);
    }

    /// <summary>
    /// Adds up four spans in world units: sole to ankle, ankle to hip, hip to neck, and neck to the
    /// top of the head. Anchors have y upwards, so the ankle and knee are negative and get
    /// subtracted to give positive lengths.
    /// </summary>
    static float StandingHeight(SpriteLibrary lib, string prefix)
    {
        var shoe = lib.Get(prefix + "_shoe");
        // Pixel rows run downwards, so height minus pivot row is the part of the shoe below the
        // ankle.
        float ankle = (shoe.Height - shoe.PivotPixels.Y) / shoe.PixelsPerUnit;
        float legs = -lib.Get(prefix + "_shin").Anchor("ankle").Y - lib.Get(prefix + "_thigh").Anchor("knee").Y;
        var torso = lib.Get(prefix + "_torso");
        // The difference of two anchors on one part does not depend on where the torso's pivot
        // lies.
        float body = torso.Anchor("neck").Y - torso.Anchor("hip").Y;
        var head = lib.Get(prefix + "_head");
        // Measures from the first inked row and not from the picture's edge, so empty space above
        // the head does not count as height.
        float top = (head.PivotPixels.Y - TopOfPicture(head.Image)) / head.PixelsPerUnit;
        return ankle + legs + body + top;
    }

    static int TopOfPicture(Image img)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (img.GetPixel(x, y).A > 0) return y;
        // A blank picture counts as having its top at the bottom edge.
        return img.Height;
    }

    [Fact]
    public void Tiling_pictures_meet_themselves_at_the_seam()
    {
        var lib = LoadContent();
        int checkedCount = 0;
        foreach (var s in lib.Sprites)
        {
            if (s.Recipe == null || !s.Recipe.TileX) continue;
            checkedCount++;
            var img = s.Image;
            // The step across the seam (last column to first) is no bigger than the usual step
            // between neighbouring columns inside the picture.
            double Step(int a, int b)
            {
                // Sums the absolute differences of the four channels down both columns and
                // averages over the rows. If each row differs by 2 in red and 1 in alpha, the step
                // is 3.
                double d = 0;
                for (int y = 0; y < img.Height; y++)
                {
                    Rgba p = img.GetPixel(a, y), q = img.GetPixel(b, y);
                    d += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) + Math.Abs(p.A - q.A);
                }
                return d / img.Height;
            }
            // When the picture repeats, its last column sits beside its first, so this pair is
            // treated like any other neighbours.
            double seam = Step(img.Width - 1, 0);
            double inside = 0;
            for (int x = 0; x + 1 < img.Width; x++) inside = Math.Max(inside, Step(x, x + 1));
            Assert.True(seam <= inside + 1, $"{s.Name}: seam step {seam:0.0} exceeds the largest inside step {inside:0.0}");
        }
        // Keeps the test from passing with nothing compared, should the tiling flag vanish from
        // the recipes.
        Assert.True(checkedCount >= 4, "the street's ground and backdrops should tile");
    }

    /// <summary>
    /// Writes a contact sheet per recipe file and a line-up of posed puppets. Set
    /// FISTSTREET_ART_DUMP to a folder to keep them and look at them.
    /// </summary>
    [Fact]
    public void Contact_sheets_and_a_puppet_line_up_can_be_written()
    {
        // With the variable unset or empty, output goes to a random temporary folder that is
        // deleted at the end. Otherwise it stays in the given folder, and the dump is also asked
        // for each sprite.
        string keep = Environment.GetEnvironmentVariable("FISTSTREET_ART_DUMP");
        string dir = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), "fiststreet-sheets-" + Guid.NewGuid().ToString("N")) : keep;
        try
        {
            var lib = LoadContent();
            // Has to run before the line-up is saved, because this test does not create the folder
            // itself.
            var sheets = SpriteSheetDump.Write(lib, dir, eachSprite: !string.IsNullOrEmpty(keep));
            Assert.NotEmpty(sheets);
            foreach (var path in sheets) Assert.False(Image.DecodePng(File.ReadAllBytes(path)).IsBlank());

            var lineup = new Image(1000, 400);
            lineup.Fill(new Rgba(196, 202, 214));
            var stage = new SpriteStage(new Canvas(lineup), 100, new Vector2(0, 380));
            PosePuppet(stage, lib, "hero", new Vector2(1.6f, 0), facing: 1, tint: null);
            PosePuppet(stage, lib, "man", new Vector2(5f, 0), facing: -1, tint: new Rgba(150, 205, 130));
            PosePuppet(stage, lib, "man", new Vector2(8.2f, 0), facing: -1, tint: new Rgba(235, 170, 100));
            string lineupPath = Path.Combine(dir, "lineup.png");
            lineup.SavePng(lineupPath);
            Assert.Equal(lineup.Pixels, Image.DecodePng(File.ReadAllBytes(lineupPath)).Pixels);
        }
        finally
        {
            // The folder may not exist if something failed before the dump. Deleting it then would
            // throw and hide the real failure.
            if (string.IsNullOrEmpty(keep) && Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>A guard stance built from the parts' anchors, as the rig will put them together.</summary>
    static void PosePuppet(SpriteStage stage, SpriteLibrary lib, string prefix, Vector2 feet, float facing, Rgba? tint)
    {
        Sprite Part(string name) => lib.Get($"{prefix}_{name}");
        // A facing of -1 mirrors the puppet horizontally. The angles below are multiplied by the
        // same value so that the limbs bend the mirrored way.
        var scale = new Vector2(facing, 1);
        // Limbs on the far side are drawn darker, losing slightly less blue than red and green.
        // The casts truncate, so a tint of (150, 205, 130) becomes (117, 159, 106).
        var far = tint is Rgba t ? new Rgba((byte)(t.R * 0.78f), (byte)(t.G * 0.78f), (byte)(t.B * 0.82f)) : new Rgba(200, 200, 215);
        var torso = Part("torso");
        var shoe = Part("shoe");
        float hipHeight = (shoe.Height - shoe.PivotPixels.Y) / shoe.PixelsPerUnit - Part("shin").Anchor("ankle").Y - Part("thigh").Anchor("knee").Y;
        // Starts from the hip height for straight legs, then lowers it a little, as bent legs span
        // less height.
        var hip = feet + new Vector2(0, hipHeight - 0.04f);
        if (lib.TryGet("shadow", out var shadow)) stage.Draw(shadow, feet);

        void Chain(string joint, string[] parts, string[] joints, float[] degrees, Rgba? colour)
        {
            // The chain starts at a joint on the torso, which stands unrotated at the hip, so
            // position, angle and scale must match those used when the torso is drawn.
            var at = SpriteStage.AnchorAt(torso, joint, hip, 0, scale);
            float angle = 0;
            for (int i = 0; i < parts.Length; i++)
            {
                var s = Part(parts[i]);
                // Each entry is a bend relative to the previous part, so angles add up: 20, 95, 0
                // draws the parts at 20, 115 and 115 degrees.
                angle += degrees[i];
                stage.Draw(s, at, angle * facing, scale, colour);
                // Finds where the next part attaches, using the same placement this part was drawn
                // with. There is one joint fewer than parts, and the last part has nothing to
                // carry.
                if (i < joints.Length) at = SpriteStage.AnchorAt(s, joints[i], at, angle * facing, scale);
            }
        }
        string[] arm = { "upperarm", "forearm", "fist" }, armJoints = { "elbow", "wrist" };
        string[] leg = { "thigh", "shin", "shoe" }, legJoints = { "knee", "ankle" };
        // Later drawings cover earlier ones, so the order is far arm, far leg, torso, near leg,
        // head, near arm. Changing it would put limbs on the wrong side of the body.
        Chain("shoulder", arm, armJoints, new[] { 20f, 95f, 0f }, far);
        // The bends add up to zero (-16 + 10 + 6), which keeps the shoe level. The near leg does
        // the same with 22 - 18 - 4.
        Chain("hip", leg, legJoints, new[] { -16f, 10f, 6f }, far);
        stage.Draw(torso, hip, 0, scale, tint);
        Chain("hip", leg, legJoints, new[] { 22f, -18f, -4f }, tint);
        stage.Draw(Part("head"), SpriteStage.AnchorAt(torso, "neck", hip, 0, scale), 0, scale, tint);
        Chain("shoulder", arm, armJoints, new[] { -10f, 105f, 0f }, tint);
    }
}
