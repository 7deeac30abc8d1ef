/*
 * Builds templates whose component points into its own hierarchy through typed fields, an object
 * field, a list and an array, clones them, and checks that the copies point at their own objects.
 * Template makes the fixture, Holder's two hooks make further clones while an outer clone is still
 * in progress, and AssertOwnCopy compares one clone with the holder it came from. Any mapping
 * state shared between nested or successive clone calls would show up as a reference into the
 * wrong copy.
 */
using FistStreet.Engine;
using Xunit;

namespace FistStreet.Tests.Engine;

/// <summary>Clones keep no link to their template or to each other, however the references are
/// held and however the clones nest.</summary>
public class CloneTests
{
    /// <summary>References into its own hierarchy, held every way a component can hold them.</summary>
    sealed class Holder : Component
    {
        public SceneObject Object;
        public Transform Part;
        public Component Other;
        public object Loose;
        public List<SceneObject> Listed = new();
        public SceneObject[] Row;
        public int Number;
        public string Label;
        /// <summary>A template cloned from this clone's creation hook or its AfterClone.</summary>
        public SceneObject CloneOnCreate, CloneAfterClone;
        public SceneObject MadeOnCreate, MadeAfterClone;

        protected internal override void OnCreate()
        {
            // Runs while the outer World.Clone call has not yet returned, so the inner clone needs
            // a reference map of its own. Holders without a template set here do nothing, which
            // also stops the nesting at one level.
            if (CloneOnCreate is not null) MadeOnCreate = World.Clone(CloneOnCreate);
        }

        protected internal override void AfterClone(CloneMap map)
        {
            if (CloneAfterClone is not null) MadeAfterClone = World.Clone(CloneAfterClone);
        }
    }

    sealed class Marker : Component { }

    /// <summary>A template "name" with a child "name/inner" that its holder points at every way.</summary>
    static (SceneObject Template, Holder Holder) Template(World w, string name)
    {
        // The child is made before the holder is filled, because the holder's fields refer to it
        // and to its marker.
        var t = w.CreateTemplate(name);
        var inner = w.CreateTemplate(name + "/inner", t.Transform);
        var marker = inner.AddComponent<Marker>();
        var h = t.AddComponent<Holder>();
        h.Object = inner;
        h.Part = inner.Transform;
        h.Other = marker;
        h.Loose = inner;
        h.Listed.Add(inner);
        // Holds the child and the root itself, so remapping is checked for the top object as well
        // as for one below it.
        h.Row = new[] { inner, t };
        h.Number = 5;
        h.Label = name;
        return (t, h);
    }

    static void AssertOwnCopy(SceneObject clone, Holder original)
    {
        var h = clone.GetComponent<Holder>();
        var inner = clone.Transform.GetChild(0).SceneObject;
        Assert.Equal(original.Label + "/inner", inner.Name);
        Assert.Same(inner, h.Object);
        Assert.Same(inner.Transform, h.Part);
        Assert.Same(inner.GetComponent<Marker>(), h.Other);
        Assert.Same(inner, h.Loose);
        Assert.NotSame(original.Listed, h.Listed);
        Assert.Same(inner, Assert.Single(h.Listed));
        Assert.NotSame(original.Row, h.Row);
        Assert.Same(inner, h.Row[0]);
        Assert.Same(clone, h.Row[1]);
        Assert.Equal(5, h.Number);
        // Strings are immutable, so the copy may share the instance; the list and the array above
        // must be new ones.
        Assert.Same(original.Label, h.Label);
    }

    [Fact]
    public void Clones_made_one_after_another_and_from_inside_a_clone_each_point_into_their_own_copy()
    {
        var w = new World(seed: 7);
        var (outer, outerHolder) = Template(w, "outer");
        var (onCreate, onCreateHolder) = Template(w, "oncreate");
        var (afterClone, afterCloneHolder) = Template(w, "afterclone");
        // These point at templates outside the cloned hierarchy. They have no counterpart in the
        // copy, and the hooks can only clone the right thing if they come through unchanged.
        outerHolder.CloneOnCreate = onCreate;
        outerHolder.CloneAfterClone = afterClone;

        var first = w.Clone(outer);
        var second = w.Clone(outer);

        foreach (var clone in new[] { first, second })
        {
            AssertOwnCopy(clone, outerHolder);
            var h = clone.GetComponent<Holder>();
            AssertOwnCopy(h.MadeOnCreate, onCreateHolder);
            AssertOwnCopy(h.MadeAfterClone, afterCloneHolder);
        }
        Assert.NotSame(first.GetComponent<Holder>().MadeOnCreate, second.GetComponent<Holder>().MadeOnCreate);
        // the template is untouched by its clones
        Assert.Same(outer.Transform.GetChild(0).SceneObject, outerHolder.Object);
        Assert.Same(outer.Transform.GetChild(0).SceneObject, Assert.Single(outerHolder.Listed));
    }
}
