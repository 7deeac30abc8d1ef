using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Core;

namespace FistStreet.Game.Enemies;

/// <summary>
/// How an ordinary fighter walks: dressed at start with a random cloth (child 1) and hat
/// (child 0) unless the level gave it its own, it sets off in a random direction and turns back
/// only at the map's bounds, while the hero is near enough to wake it and it is neither sealed
/// nor stopped by a hit.
/// </summary>
[Level.LevelComponent]
public class NormalBrain : Component
{
    /// <summary>Units a second along each axis (so a diagonal walk is faster).</summary>
    const float WalkSpeed = 3f;

    Base fighter;
    Animator animator;
    /// <summary>The body, once it has one (a fighter may be given one later).</summary>
    Body2D body;

    protected override void OnStart()
    {
        fighter = GetComponent<Base>();
        animator = GetComponent<Animator>();
        Dress();
        int i = World.Random.Range(-1, 2);
        int j = World.Random.Range(-1, 2);
        if (fighter != null) fighter.Direction = new Vector3(i, j, 0);
    }

    void Dress()
    {
        var dress = DataBase.DC.GetClothAndHat();
        if (Transform.ChildCount == 0) return;
        if (Transform.ChildCount < 2)
        {
            World.Log.WriteOnce("dress|" + SceneObject.Path, $"level error: {SceneObject.Path} NormalBrain needs child 0 (hat) and child 1 (cloth), it has one child; it goes undressed");
            return;
        }
        PutOn(1, dress[0]);
        PutOn(0, dress[1]);
    }

    // a sprite the level set stays
    void PutOn(int child, Sprite sprite)
    {
        var renderer = Transform.GetChild(child).SceneObject.GetComponent<SpriteRenderer>();
        if (renderer == null)
        {
            World.Log.WriteOnce("dress|" + SceneObject.Path + "|" + child, $"level error: {SceneObject.Path} NormalBrain: child {child} has no SpriteRenderer to wear its {(child == 0 ? "hat" : "cloth")}");
            return;
        }
        if (renderer.Sprite == null) renderer.Sprite = sprite;
    }

    protected override void OnFixedStep()
    {
        if (fighter == null || !fighter.BrainBegin || fighter.Seal) return;
        DataBase.MapCenter.TurnInside(fighter, Transform.Position, body ??= GetComponent<Body2D>());
        if (!fighter.isstop)
        {
            animator?.SetBool("idle", false);
            animator?.SetBool("walk", true);
            Transform.Position += fighter.Direction * (World.Time.DeltaTime * WalkSpeed);
        }
        else
        {
            animator?.SetBool("walk", false);
            animator?.SetBool("idle", false);
        }
    }
}
