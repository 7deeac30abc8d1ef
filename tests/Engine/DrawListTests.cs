/*
 * Checks how SpriteDrawList turns a world's sprite renderers into a list to draw: the order of its
 * items, which ones are left out, where their corners land under mirrored parents, and how far a
 * tree of objects can reach. The tests place renderers with Add, call Build and read the items
 * back, or compare TreeReach with the box that TreeBounds measures. Build is called again after
 * each change, since the list shows the world as it was at the last Build.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using Xunit;

namespace FistStreet.Tests.Engine;

public class DrawListTests
{
    /// <summary>
    /// 100 pixels at 100 to the unit, so one unit square. The pivot is at the bottom middle: it
    /// covers half a unit to each side of its object and one unit upwards.
    /// </summary>
    static readonly Sprite Square = new("square", new Image(100, 100), 100, new Vector2(0.5f, 0f));

    /// <summary>
    /// Sets only the depth; x and y stay 0 unless the caller moves the object afterwards.
    /// </summary>
    static SpriteRenderer Add(World world, string name, int order, float z, Transform parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Square;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void OrderThenFartherFirstThenCreation()
    {
        var world = new World();
        Add(world, "front", 2, 0);
        Add(world, "near", 1, 0);
        Add(world, "far", 1, 5);
        Add(world, "tieA", 1, 1);
        Add(world, "tieB", 1, 1);
        var biased = Add(world, "biased", 1, 0);
        biased.DepthBias = 3; // sorts as z 3: between far and the ties
        // Order outranks depth: at z -9 this is the nearest of them all, yet its lower order puts
        // it first.
        Add(world, "back", -1, -9);
        // From here on, four reasons to leave a renderer out: an inactive object, no opacity, a
        // fade of zero and no sprite.
        Add(world, "hidden", 0, 0).SceneObject.SetActive(false);
        Add(world, "clear", 0, 0).Alpha = 0;
        Add(world, "faded", 0, 0).SetFloat("_Fade", 0);
        Add(world, "empty", 0, 0).Sprite = null;

        var list = new SpriteDrawList();
        list.Build(world);
        var names = new List<string>();
        foreach (var d in list.Items) names.Add(d.Renderer.Name);
        // The two ties share order and depth, so they keep the order in which they were created.
        Assert.Equal(new[] { "back", "far", "biased", "tieA", "tieB", "near", "front" }, names);
    }

    [Fact]
    public void OnlySpritesReachingIntoTheViewAreListedAndMadeIntoPictures()
    {
        var world = new World();
        var cam = world.CreateObject("camera").AddComponent<Camera2D>();
        cam.OrthographicSize = 5; // on a 2:1 screen: x -10..10, y -5..5
        world.Camera = cam;
        // Two sprites of the same shape, one for the places in view and one for those outside, so
        // that IsRendered on the second speaks for the unseen places alone.
        var drawn = new Sprite("drawn", new Image(100, 100), 100, new Vector2(0.5f, 0f));
        var unseen = new Sprite("unseen", new Image(100, 100), 100, new Vector2(0.5f, 0f));
        (string name, float x, float y, Sprite sprite)[] placed =
        {
            ("middle", 0, 0, drawn), ("edge", 10.4f, 0, drawn), ("below", 0, -5.9f, drawn),
            ("right", 10.6f, 0, unseen), ("above", 0, 5.1f, unseen), ("far", 300, 0, unseen),
        };
        // With the square's half width of 0.5, x 10.4 reaches in to 9.9 and x 10.6 only to 10.1.
        // Upwards it is a full unit: y -5.9 reaches up to -4.9 and is listed, while y 5.1 starts
        // above the edge.
        foreach (var (name, x, y, sprite) in placed)
        {
            var r = Add(world, name, 0, 0);
            r.Sprite = sprite;
            r.Transform.LocalPosition = new Vector3(x, y, 0);
        }

        var list = new SpriteDrawList();
        list.Build(world, cam, 200, 100);
        var names = new List<string>();
        // Reads the picture of each listed item as drawing would, so an unseen sprite that slipped
        // into the list would be caught below.
        foreach (var d in list.Items) { names.Add(d.Renderer.Name); _ = d.Sprite.Image; }
        Assert.Equal(new[] { "middle", "edge", "below" }, names);
        Assert.False(unseen.IsRendered, "a sprite nobody sees is not drawn into a picture");
    }

    [Fact]
    public void AMirroredParentMirrorsItsChildrensTurns()
    {
        var world = new World();
        var root = world.CreateObject("root");
        root.Transform.LocalPosition = new Vector3(2, 1, 0);
        var child = Add(world, "arm", 0, 0, root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var list = new SpriteDrawList();

        list.Build(world);
        var right = list[0];
        root.Transform.LocalScale = new Vector3(-1, 1, 1);
        list.Build(world);
        var left = list[0];

        // Mirrored about the root's x: every corner's x reflects through x = 2, y stays.
        static Vector2 Mirror(Vector2 p) => new(4 - p.X, p.Y);
        // Corners are named by the picture and not by the screen, so the mirrored top left is
        // compared with the top left, though it now lies on the other side.
        AssertNear(Mirror(right.TopLeft), left.TopLeft);
        AssertNear(Mirror(right.BottomRight), left.BottomRight);
        // The pivot (bottom middle) sits on the object's position, which the transform agrees on.
        var pivot = (left.BottomLeft + left.BottomRight) / 2;
        var pos = child.Transform.Position;
        AssertNear(new Vector2(pos.X, pos.Y), pivot);

        // FlipX on the renderer mirrors the picture about its pivot only.
        root.Transform.LocalScale = Vector3.One;
        child.FlipX = true;
        list.Build(world);
        // The pivot is in the middle of the width, so the flip swaps left and right corners
        // exactly and the square covers the same place.
        AssertNear(right.TopLeft, list[0].TopRight);
        AssertNear(right.BottomLeft, list[0].BottomRight);
    }

    /// <summary>What a tree draws stays inside the square of its reach however its parts are moved,
    /// turned, scaled, mirrored or flipped, with a second renderer on a part and under a parent
    /// that scales the whole; a square that far from the sprites is what lets a look pass them over.</summary>
    [Fact]
    public void A_tree_never_draws_outside_its_reach()
    {
        var world = new World();
        var holder = world.CreateObject("holder");
        // Uneven and negative in y, so the reach must allow for a stretch and a mirror from above
        // as well as for the parts' own.
        holder.Transform.LocalScale = new Vector3(1.5f, -0.5f, 1);
        holder.Transform.LocalPosition = new Vector3(40, -3, 0);
        var root = world.CreateObject("root", holder.Transform);
        var upper = world.CreateObject("upper", root.Transform);
        var arm = Add(world, "arm", 0, 0, upper.Transform);
        var fist = Add(world, "fist", 0, 0, arm.Transform);
        // Four units long with its pivot at one end, so it sticks out four units to a single side,
        // much farther than the square.
        var wide = new Sprite("wide", new Image(400, 20), 100, new Vector2(0f, 0.5f));
        fist.SceneObject.AddComponent<SpriteRenderer>().Sprite = wide;   // a second, bigger picture on the fist
        // A fixed seed, so a pose that fails comes up again under the same number.
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var parts = new List<SpriteRenderer>();
        for (int pose = 0; pose < 200; pose++)
        {
            root.Transform.LocalPosition = new Vector3(R(-5, 5), R(-5, 5), 0);
            root.Transform.LocalScale = new Vector3(pose % 2 == 0 ? 1 : -1, 1, 1);
            foreach (var t in new[] { upper.Transform, arm.Transform, fist.Transform })
            {
                t.LocalPosition = new Vector3(R(-2, 2), R(-2, 2), 0);
                t.LocalEulerAngles = new Vector3(0, 0, R(-180, 180));
                // The x scale runs through zero into mirrored values; y stays positive.
                t.LocalScale = new Vector3(R(-2, 2), R(0.2f, 2), 1);
            }
            arm.FlipX = pose % 3 == 0;
            // The reach is half the side of a square round centre, worked out apart from the box
            // TreeBounds measures from the renderers, so comparing them tests one against the
            // other.
            float reach = SpriteDrawList.TreeReach(holder, out var centre);
            Assert.True(SpriteDrawList.TreeBounds(holder, parts, out var min, out var max));
            Assert.True(min.X >= centre.X - reach && max.X <= centre.X + reach && min.Y >= centre.Y - reach && max.Y <= centre.Y + reach,
                $"pose {pose}: drawn {min}..{max}, reach {reach} round {centre}");
        }
        // a part that is not a number leaves nothing out
        fist.Transform.LocalPosition = new Vector3(float.NaN, 0, 0);
        // Ordering comparisons with NaN come out false, so a test for lying beyond this reach
        // cannot succeed and the tree is not passed over.
        Assert.True(float.IsNaN(SpriteDrawList.TreeReach(holder, out _)));
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Turned corners come from rounded float arithmetic, so they are compared within a
        // ten-thousandth of a unit and not exactly.
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
