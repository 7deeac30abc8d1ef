using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;

namespace FistStreet.Game.Sandbox;

/// <summary>
/// Puts the sandbox puppet together from the hero's parts, each hung at its parent's named joint
/// (neck, shoulder, hip, elbow, wrist, knee, ankle). The back limbs sit behind the torso and the
/// front arm in front of it through the renderers' depth bias. Without the art recipes the parts
/// are plain capsules joined at their ends.
/// </summary>
static class SandboxPuppet
{
    const int Order = 5;

    public static SandboxRig Build(World world, SpriteLibrary art, Vector3 at, AnimatorController controller)
    {
        var root = world.CreateObject("Puppet");
        root.Transform.Position = at;

        var shadow = SandboxArt.Find(art, "shadow");
        if (shadow != null)
        {
            var s = SandboxGame.Sprite(world, "Shadow", shadow, new Vector3(0.05f, 0.02f, 0), Order - 1, root.Transform);
            s.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        }

        var torso = Part(art, "hero_torso", 120, 124, new Vector2(0.47f, 0.11f), new Rgba(217, 53, 43));
        var body = Attach(world, "Body", torso, root.Transform, new Vector2(0, 1.32f), 0f);

        var head = Part(art, "hero_head", 102, 100, new Vector2(0.5f, 0.04f), new Rgba(243, 193, 154));
        Attach(world, "Head", head, body.Transform, Joint(torso, "neck"), -0.01f);

        Arm(world, art, torso, body.Transform, "ArmBack", 0.05f);
        Leg(world, art, torso, body.Transform, "LegBack", new Vector2(-0.06f, 0), 0.04f);
        Leg(world, art, torso, body.Transform, "LegFront", new Vector2(0.06f, 0), 0.03f);
        Arm(world, art, torso, body.Transform, "ArmFront", -0.02f);

        var rig = root.AddComponent<SandboxRig>();
        if (controller != null) root.AddComponent<Animator>().Controller = controller;
        return rig;
    }

    static void Arm(World world, SpriteLibrary art, Sprite torso, Transform body, string name, float bias)
    {
        var upper = Part(art, "hero_upperarm", 48, 80, new Vector2(0.5f, 0.78f), new Rgba(217, 53, 43));
        var fore = Part(art, "hero_forearm", 42, 74, new Vector2(0.5f, 0.84f), new Rgba(217, 53, 43));
        var fist = Part(art, "hero_fist", 52, 54, new Vector2(0.46f, 0.85f), new Rgba(243, 193, 154));
        var u = Attach(world, name, upper, body, Joint(torso, "shoulder"), bias);
        var f = Attach(world, "Forearm", fore, u.Transform, Joint(upper, "elbow"), bias);
        Attach(world, "Fist", fist, f.Transform, Joint(fore, "wrist"), bias - 0.001f);
    }

    static void Leg(World world, SpriteLibrary art, Sprite torso, Transform body, string name, Vector2 shift, float bias)
    {
        var thigh = Part(art, "hero_thigh", 52, 92, new Vector2(0.5f, 0.83f), new Rgba(47, 91, 181));
        var shin = Part(art, "hero_shin", 46, 88, new Vector2(0.5f, 0.86f), new Rgba(47, 91, 181));
        var shoe = Part(art, "hero_shoe", 80, 44, new Vector2(0.3f, 0.77f), new Rgba(244, 244, 242));
        var t = Attach(world, name, thigh, body, Joint(torso, "hip") + shift, bias);
        var s = Attach(world, "Shin", shin, t.Transform, Joint(thigh, "knee"), bias);
        Attach(world, "Shoe", shoe, s.Transform, Joint(shin, "ankle"), bias - 0.001f);
    }

    static SceneObject Attach(World world, string name, Sprite sprite, Transform parent, Vector2 at, float bias)
    {
        var o = SandboxGame.Sprite(world, name, sprite, new Vector3(at, 0), Order, parent);
        o.GetComponent<SpriteRenderer>().DepthBias = bias;
        return o;
    }

    /// <summary>The hero part from the recipes, or a capsule of that size with the same pivot.</summary>
    static Sprite Part(SpriteLibrary art, string name, int w, int h, Vector2 pivot, Rgba colour)
    {
        var s = SandboxArt.Find(art, name);
        if (s != null) return s;
        string fallback = name + "_capsule";
        if (art.TryGet(fallback, out s)) return s;
        var image = new Image(w, h);
        var shape = new VectorPath().AddRoundRect(3, 3, w - 6, h - 6, 16, 16, 16, 16);
        var canvas = new Canvas(image);
        canvas.Fill(shape, Paint.Solid(colour));
        canvas.Stroke(shape, 4, Paint.Solid(SandboxArt.Outline(colour)));
        s = new Sprite(fallback, image, 100, pivot);
        art.Register(s);
        return s;
    }

    /// <summary>The named joint of a part; a capsule's joints are its far end (the neck and shoulder
    /// its top, the hip its pivot).</summary>
    static Vector2 Joint(Sprite part, string anchor)
    {
        if (part.Anchors.TryGetValue(anchor, out var v)) return v;
        var size = part.WorldSize;
        return anchor switch
        {
            "neck" => new Vector2(0, size.Y * (1 - part.Pivot.Y)),
            "shoulder" => new Vector2(-0.05f, size.Y * (1 - part.Pivot.Y) - 0.15f),
            "hip" => new Vector2(0, 0.1f),
            _ => new Vector2(0, -size.Y * part.Pivot.Y + 0.1f),
        };
    }
}
