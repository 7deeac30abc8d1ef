using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Flip-book animation: shows a list of sprites on the object's sprite renderer, one every
/// <see cref="speed"/> × 0.035 seconds, forwards or backwards, once or for ever. At the end of a
/// play it may clone a follow-up template and then removes its parent, or itself.
/// </summary>
[Level.LevelComponent]
public class NormalAnimation : Component
{
    /// <summary>Seconds each frame shows at speed 1.</summary>
    public const float FramePeriod = 0.035f;

    /// <summary>The frames, in playing order.</summary>
    public List<Sprite> Animation = new();
    /// <summary>Repeat the frames for ever.</summary>
    public bool Loop;
    /// <summary>Start playing on start.</summary>
    public bool PlayAwake = true;
    /// <summary>Set once a play has finished.</summary>
    public bool PlayOver;
    /// <summary>At the end, destroy this object (when the parent is not destroyed instead).</summary>
    public bool IsDestroy = true;
    /// <summary>Frame-period multiplier: larger is slower.</summary>
    public float speed = 1f;
    /// <summary>Cloned at the end, under its own name, at <see cref="Aimpostion"/>.</summary>
    public SceneObject OverSpawn;
    public Transform Aimpostion;
    /// <summary>Seconds to wait after the last frame before the end.</summary>
    public float YieldSpawn;
    /// <summary>Delay of the destruction at the end.</summary>
    public float DestroyTime;
    /// <summary>At the end, destroy the parent instead of this object, when there is one.</summary>
    public bool DestroyParent = true;
    /// <summary>Play the frames from last to first.</summary>
    public bool backrun;

    protected override void OnStart()
    {
        if (PlayAwake) Play();
    }

    /// <summary>Starts one more play beside any that is running.</summary>
    public virtual void Play() => StartRoutine(PlayAnimation(), nameof(PlayAnimation));

    IEnumerator<Wait> PlayAnimation()
    {
        if (Animation.Count > 0)
        {
            do
            {
                // Direction and frame count are read afresh on every pass and every step.
                if (backrun)
                    for (int i = Animation.Count - 1; i >= 0; i--)
                    {
                        Show(i);
                        yield return Wait.Seconds(speed * FramePeriod);
                    }
                else
                    for (int i = 0; i < Animation.Count; i++)
                    {
                        Show(i);
                        yield return Wait.Seconds(speed * FramePeriod);
                    }
            } while (Loop && Animation.Count > 0);
        }
        yield return Wait.Seconds(YieldSpawn);
        PlayOver = true;
        if (OverSpawn) Spawn();

        var parent = Transform.Parent;
        if (parent != null && DestroyParent) World.Destroy(parent.SceneObject, DestroyTime);
        else if (IsDestroy) World.Destroy(SceneObject, DestroyTime);
    }

    void Show(int frame)
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite == null)
        {
            World.Log.WriteOnce("normal-animation|" + SceneObject.Path,
                $"level error: {SceneObject.Path} has a NormalAnimation but no SpriteRenderer to show it on");
            return;
        }
        if (frame < Animation.Count) sprite.Sprite = Animation[frame];
    }

    void Spawn()
    {
        var clone = World.Clone(OverSpawn);
        clone.Name = OverSpawn.Name;
        var at = Transform.Position;
        if (Aimpostion != null && SceneObject.Exists(Aimpostion.SceneObject)) at = Aimpostion.Position;
        else
            World.Log.WriteOnce("normal-animation-aim|" + SceneObject.Path,
                $"level error: {SceneObject.Path} NormalAnimation.OverSpawn is set but Aimpostion is not; '{OverSpawn.Name}' appears on the animation itself");
        clone.Transform.Position = at - new Vector3(0, 0, 0.01f);
    }
}

/// <summary>
/// A sand sculpture: a flip-book that the beach man raises by playing it backwards and that
/// crumbles, playing forwards, the first time the hero comes within 2 units once the game has begun.
/// </summary>
[Level.LevelComponent]
public class 沙雕 : NormalAnimation
{
    /// <summary>The hero comes closer than this to set the sculpture off.</summary>
    const float TriggerDistance = 2f;

    bool animationplay = true;

    /// <summary>Plays, and keeps the start from playing it a second time.</summary>
    public override void Play()
    {
        PlayAwake = false;
        base.Play();
    }

    protected override void OnFixedStep()
    {
        if (!DataBase.GameBegin) return;
        var hero = DataBase.FindPlayer();
        if (hero == null) return;
        if (Vector3.Distance(hero.Transform.Position, Transform.Position) < TriggerDistance && animationplay)
        {
            Play();
            animationplay = false;
        }
    }
}
