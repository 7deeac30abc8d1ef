using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Presentation;
using FistStreet.Game.Skills;

namespace FistStreet.Game.SetPieces;

/// <summary>
/// The beach man sits beside his sand sculpture. When the hero has crumbled it he freezes in
/// anger, rises into the air while a new sculpture builds itself up on the same spot (its frames
/// played backwards), floats down again and sits; the new sculpture crumbles like the first.
/// He is an ordinary fighter otherwise: he can be beaten while he sits, hits during the rebuild
/// cost him health without staggering him, and he dies as soon as his health falls below 0
/// (at exactly 0 his fighter's "Die" clip takes him off the street).
/// </summary>
[Level.LevelComponent]
public class BeachManBrain : Component
{
    /// <summary>The sculpture he watches; empty once it has crumbled away.</summary>
    public SceneObject SandBiuld;
    /// <summary>Where the sculpture stands; rebuilt ones go here.</summary>
    public Vector3 SandPos;
    /// <summary>The rebuild has begun and the new sculpture is not in place yet.</summary>
    public bool angry;

    const string SculptureTemplate = "沙雕";
    /// <summary>Seconds he stands frozen before the rebuild.</summary>
    const float Fume = 0.5f;
    const float RiseHeight = 2f;
    const float RiseSeconds = 3f;
    const float FallSeconds = 1f;
    /// <summary>Frame-period multiplier of a rebuilt sculpture, building and crumbling.</summary>
    const float BuildSpeed = 2.5f;
    /// <summary>A beach man beaten in mid-air comes down this fast to fall on his "Die".</summary>
    const float DropSeconds = 0.25f;

    Base fighter;
    Animator animator;
    Routine rebuild;
    Tween hover;
    /// <summary>The sculpture the last rebuild made (the scene's first one is not ours to remove).</summary>
    沙雕 built;
    float seatY;

    protected override void OnStart()
    {
        fighter = GetComponent<Base>();
        animator = GetComponent<Animator>();
        if (SceneObject.Exists(SandBiuld)) SandPos = SandBiuld.Transform.Position;
        else World.Log.WriteOnce("beach-sculpture|" + SceneObject.Path,
            $"level error: {SceneObject.Path} BeachManBrain.SandBiuld names no sculpture; he rebuilds one at {SandPos}");
        seatY = Transform.Position.Y;
        animator?.SetBool("idle", false);
        animator?.Play("sit");
    }

    protected override void OnFixedStep()
    {
        if (fighter == null) return;
        if (!SceneObject.Exists(SandBiuld) && !angry)
        {
            if (animator != null) animator.Speed = 0;
            fighter.ImmuneGetattack = true;
            rebuild = StartRoutine(Beginability(), nameof(Beginability));
            angry = true;
        }
        if (fighter.health < 0) fighter.Die();
        else if (fighter.health == 0 && animator is { Speed: 0 }) FallOnDie();
    }

    /// <summary>Beaten to exactly 0 while frozen for the rebuild: his fighter has started "Die",
    /// which a frozen animator would never play to its end, so the rebuild stops, he drops back to
    /// where he sat and the clip runs on and takes him off the street.</summary>
    void FallOnDie()
    {
        StopRoutine(rebuild);
        hover?.Kill();
        angry = false;
        animator.Speed = 1;
        Tweens.MoveY(Transform, seatY, DropSeconds);
    }

    IEnumerator<Wait> Beginability()
    {
        yield return Wait.Seconds(Fume);
        ShowFirstPose("angry");
        var p = Transform.Position;
        seatY = p.Y;
        hover = Tweens.MoveY(Transform, p.Y + RiseHeight, RiseSeconds);
        var clone = SkillSupport.CloneTemplate(World, SculptureTemplate);
        var sculpture = SkillSupport.Carried<沙雕>(clone);
        SandBiuld = clone;
        built = sculpture;
        clone.Transform.Position = SandPos;
        sculpture.backrun = true;
        sculpture.IsDestroy = false;
        sculpture.speed = BuildSpeed;
        sculpture.Play();
        angry = false;
        yield return Wait.EndOfFrame;
        Freeze();
        yield return Wait.For(hover);

        ShowFirstPose("idle");
        hover = Tweens.MoveY(Transform, p.Y, FallSeconds);
        yield return Wait.EndOfFrame;
        Freeze();
        yield return Wait.For(hover);

        animator?.Play("sit");
        if (animator != null) animator.Speed = 1;
        sculpture.backrun = false;
        sculpture.IsDestroy = true;
        sculpture.speed = BuildSpeed;
        fighter.ImmuneGetattack = false;
        // blows taken while immune played no hurt clip, so nothing else would free him
        fighter.isstop = false;
        fighter.GetHurt = false;
    }

    /// <summary>Plays a state on the frozen animator and lets it run for this one frame, so that
    /// it shows the state's first pose (a frozen animator poses nothing).</summary>
    void ShowFirstPose(string state)
    {
        if (animator == null) return;
        animator.Play(state);
        animator.Speed = 1;
    }

    /// <summary>Freezes him again at the end of the frame that showed a pose.</summary>
    void Freeze()
    {
        if (animator != null) animator.Speed = 0;
    }

    /// <summary>Taken off the street (or the level goes): a sculpture he was still building is
    /// left to crumble away, so nothing he made outlives him for good.</summary>
    protected override void OnDisable()
    {
        if (built == null || !SceneObject.Exists(built.SceneObject) || built.IsDestroy) return;
        built.backrun = false;
        built.IsDestroy = true;
        built.Play();
    }
}
