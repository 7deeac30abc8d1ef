using System.Numerics;
using System.Text;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Xunit;

namespace FistStreet.Tests.Engine;

/// <summary>A clone kept for reuse is out of the world while it waits, and taken up again it is
/// what a fresh clone would be: two worlds play the same steps, one reusing its clones and one
/// cloning afresh, and must look the same at every point.</summary>
public class ClonePoolTests
{
    /// <summary>An effect's component with state of every kind a clone copies, and its hooks on record.</summary>
    sealed class Glow : Component
    {
        public int Power = 3;
        public SceneObject Art;
        public List<int> Marks = new();
        public Transform[] Points;
        public readonly List<string> Hooks = new();
        public int Frames;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnCreate() => Hooks.Add("create");
        protected internal override void OnStart() => Hooks.Add("start");
        protected internal override void OnDestroyed() => Hooks.Add("destroyed");
    }

    sealed class Side
    {
        public readonly World World = new(7, new GameLog { EchoToStderr = false });
        public readonly SceneObject Template;
        readonly bool reusing;

        public Side(bool reusing)
        {
            this.reusing = reusing;
            World.CreateObject("ground");
            // a crowd, so one clone's end is too little for the world to sweep its lists at once
            for (int i = 0; i < 40; i++) World.CreateObject("walker").AddComponent<SpriteRenderer>();
            Template = World.CreateTemplate("fx");
            var art = World.CreateTemplate("fx/art", Template.Transform);
            art.Transform.LocalPosition = new Vector3(0, 2, 0);
            art.AddComponent<SpriteRenderer>().SortingOrder = 2;
            var hidden = World.CreateTemplate("fx/hidden", Template.Transform);
            hidden.SetActive(false);
            var glow = Template.AddComponent<Glow>();
            glow.Art = art;
            glow.Marks.Add(1);
            glow.Points = [art.Transform];
        }

        public SceneObject Spawn(Vector3 at)
        {
            var o = reusing ? World.CloneReusing(Template) : World.Clone(Template);
            o.Transform.Position = at;
            return o;
        }

        public string Report() => Encoding.UTF8.GetString(StateReport.For(World).Write(World));
    }

    /// <summary>What a player or the game's code can see of a clone: ids, names, activity,
    /// placing, fields and hooks, its own parts.</summary>
    static string Seen(SceneObject o)
    {
        var glow = o.GetComponent<Glow>()!;
        var art = o.Transform.GetChild(0).SceneObject;
        var hidden = o.Transform.GetChild(1).SceneObject;
        var look = art.GetComponent<SpriteRenderer>()!;
        Assert.Same(art, glow.Art);   // its own part, not the template's
        return $"{o.Id} {o.Name} {o.ActiveInHierarchy} {o.Transform.LocalScale} {o.Transform.Position} | " +
               $"{art.Id} {art.Name} {art.Transform.Position} {look.SortingOrder} {look.Alpha} | {hidden.Id} {hidden.ActiveSelf} | " +
               $"{glow.Power} [{string.Join(",", glow.Marks)}] {string.Join(",", glow.Hooks)} {glow.Frames} {o.World.IdsIssued}";
    }

    [Fact]
    public void A_kept_clone_waits_out_of_the_world_and_comes_back_as_a_fresh_clone()
    {
        var reused = new Side(reusing: true);
        var fresh = new Side(reusing: false);
        SceneObject first = null!;
        foreach (var side in new[] { reused, fresh })
        {
            var o = side.Spawn(new Vector3(1, 0, 0));
            if (side == reused) first = o;
            side.World.Frame();
            // played with: changed, moved, half-faded, given a long tween and a later end
            var glow = o.GetComponent<Glow>()!;
            glow.Power = 9;
            glow.Marks.Add(2);
            o.Name = "renamed";
            o.Transform.GetChild(1).SceneObject.SetActive(true);
            o.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.Alpha = 0.5f;
            Tweens.Move(o.Transform, new Vector3(40, 40, 0), 10f);
            Tweens.Fade(o.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!, 0, 10f);
            side.World.Destroy(o, 5f);
            side.World.Destroy(o);
            side.World.Frame();
        }

        // waiting: in no list, no find and no report
        Assert.False(SceneObject.Exists(first));
        Assert.Null(reused.World.Find("fx"));
        Assert.Null(reused.World.Find("renamed"));
        Assert.Null(reused.World.FindComponent<Glow>());
        Assert.DoesNotContain(first, reused.World.Objects);
        Assert.Equal(fresh.Report(), reused.Report());

        // used twice more: each time what a fresh clone is, and the old tween and end do not reach it
        for (int round = 0; round < 2; round++)
        {
            var again = reused.Spawn(new Vector3(-3, 1, 0));
            var made = fresh.Spawn(new Vector3(-3, 1, 0));
            Assert.Same(first, again);
            Assert.Equal(Seen(made), Seen(again));
            for (int i = 0; i < 60 * 6; i++) { reused.World.Frame(); fresh.World.Frame(); }
            Assert.True(SceneObject.Exists(again));
            Assert.Equal(Seen(made), Seen(again));
            Assert.Equal(fresh.Report(), reused.Report());
            reused.World.Destroy(again);
            fresh.World.Destroy(made);
            reused.World.Frame();
            fresh.World.Frame();
        }
    }

    /// <summary>Taken up again, a kept clone refills the lists and arrays it got when it was copied
    /// (the template's elements, references into the clone its own), but not one it no longer holds.</summary>
    [Fact]
    public void A_kept_clone_refills_its_own_lists_and_arrays_but_not_one_it_handed_on()
    {
        var side = new Side(reusing: true);
        var o = side.Spawn(Vector3.Zero);
        var glow = o.GetComponent<Glow>()!;
        List<int> marks = glow.Marks;
        Transform[] points = glow.Points;
        marks.Add(2);
        points[0] = null!;
        side.World.Destroy(o);
        side.World.Frame();

        var again = side.Spawn(Vector3.Zero);
        Assert.Same(o, again);
        Assert.Same(marks, glow.Marks);
        Assert.Equal([1], glow.Marks);
        Assert.Same(points, glow.Points);
        Assert.Same(again.Transform.GetChild(0), glow.Points[0]);

        // its own list handed on, another put in its place: the list handed on is not its own any more
        var handedOn = glow.Marks;
        handedOn.Add(5);
        glow.Marks = [7];
        side.World.Destroy(again);
        side.World.Frame();
        var third = side.Spawn(Vector3.Zero);
        Assert.Same(o, third);
        Assert.NotSame(handedOn, glow.Marks);
        Assert.Equal([1], glow.Marks);
        Assert.Equal([1, 5], handedOn);
        Assert.Equal([1], side.Template.GetComponent<Glow>()!.Marks);
    }

    [Fact]
    public void A_clone_that_has_changed_shape_is_not_kept()
    {
        var side = new Side(reusing: true);
        var o = side.Spawn(Vector3.Zero);
        o.AddComponent<SpriteRenderer>();      // a part added in play
        var moved = side.Spawn(Vector3.Zero);
        var part = moved.Transform.GetChild(1);
        part.SetParent(null);   // a part taken out, living on
        side.World.Destroy(o);
        side.World.Destroy(moved);
        side.World.Frame();

        var next = side.Spawn(Vector3.Zero);
        Assert.NotSame(o, next);
        Assert.NotSame(moved, next);
        Assert.True(SceneObject.Exists(part.SceneObject));
    }
}
