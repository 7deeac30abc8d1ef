using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Input;

namespace FistStreet.Game.Hero;

/// <summary>
/// The hero: the one combatant the user steers. After a three-second opening, every fixed step
/// turns the joystick and the on-screen buttons into a direction, the walk/run/idle animation
/// flags, attacks and a move inside the street's bounds. It also dashes and jumps along arcs and
/// takes off into flight.
/// The scene object is named "Player" and has: an Animator with the bools "idle", "walk", "Run"
/// and "holdup"; an ActiveBase; child 0 the shadow, child 1 the hold point, child 4 the flight
/// visual (inactive until flight).
/// </summary>
[Level.LevelComponent]
public class Player : Base
{
    public bool animaover;
    public AnimatorController Flyanimator;
    public AnimatorController FlyanimatorNoraml;
    public List<SceneObject> AttackFx = new();
    public SceneObject holdgameobject;

    // The street and its walkable band.
    const float StreetLeft = -78f;
    const float StreetRight = 545f;
    const float StreetTop = -5.48f;
    const float StreetBottom = -16.61432f;
    // Once the boss fight is on the hero stays in the arena. These two are compared in double
    // precision, with the position widened from float.
    const double BossLeft = 503.05;
    const double BossRight = 542.55;

    const float WalkSpeed = 7f;
    const float RunSpeedOnFoot = 13f;
    const float RunSpeedInFlight = 16f;
    const float CarrySpeed = 4f;

    /// <summary>Both arcs take this long; a routine step places the hero every 0.01 s (once a frame at most).</summary>
    const float ArcSeconds = 0.5f;
    const float ArcStep = 0.01f;

    const float FlightHeight = -8.14f;
    const float FlightShadowLocalY = -2.54f;
    const float TakeOffSeconds = 1f;

    Animator animator;

    public Player()
    {
        // Entry 12 (the invulnerability switch) is read, so the hero's table goes that far.
        SKill = new int[13];
        // Fighters start walking diagonally; the hero starts at rest, or holding one direction
        // through the opening would keep the other component going once control comes.
        Direction = Vector3.Zero;
    }

    // ---------------------------------------------------------------- start and the fixed step

    protected override void MyStart()
    {
        animator = GetComponent<Animator>();
        FlyanimatorNoraml = animator?.Controller;
        DataBase.AllEnemy.Add(SceneObject);
        DataBase.GameBegin = true;
        Tweens.Sequence(SceneObject)
            .AppendInterval(0.2f)
            .AppendCallback(OpeningHit)
            .AppendInterval(0.2f)
            .AppendCallback(OpeningSmack)
            .AppendInterval(2.6f)
            .AppendCallback(EndOpening);
    }

    // The hero arrives knocked about: a small hit to itself, a smack and a burst, then control.
    void OpeningHit() => GetAttack(4, null);

    void OpeningSmack()
    {
        DataBase.AudioCenter.PlaySound("24_sound_GoodSmack1.wav");
        DataBase.DC.SpawnFx("attackfx4", Transform.Position, 1f);
    }

    void EndOpening()
    {
        animaover = true;
        animator?.Play("idle");
    }

    protected override void MyFixedUpdate()
    {
        if (!animaover) return;
        GetKeyDown();
        SetAnimation();
        AttackOder();
        PlayerMove();
        SpawnMonster();
    }

    /// <summary>Joystick and run button to <see cref="Base.Direction"/> and <see cref="Base.IsRun"/>.
    /// Only the signs of the stick count. A component of exactly 0 stops that axis: the keys and
    /// the d-pad give exact zeros all the time, and a kept component would carry the hero on
    /// along an axis whose bound is only checked while that axis is pushed.</summary>
    void GetKeyDown()
    {
        var stick = MyJoyStick.GetMoveVec;
        var p = Transform.Position;
        if (!attackoder && !isstop && !Seal)
        {
            if (stick.X < 0)
            {
                Direction.X = DataBase.boss && p.X < BossLeft ? 0 : -1;
                if (p.X <= StreetLeft) Transform.Position = new Vector3(StreetLeft, p.Y, p.Z);
            }
            else if (stick.X > 0)
            {
                Direction.X = DataBase.boss && p.X > BossRight ? 0 : 1;
                if (p.X >= StreetRight) Transform.Position = new Vector3(StreetRight, p.Y, p.Z);
            }
            else Direction.X = 0;
            // In flight the height is fixed: the stick's vertical part is ignored.
            if (FlyState) Direction.Y = 0;
            else if (stick.Y > 0) Direction.Y = p.Y > StreetTop ? 0 : 0.5f;
            else if (stick.Y < 0) Direction.Y = p.Y < StreetBottom ? 0 : -0.5f;
            else Direction.Y = 0;
            // Run is held while the run control is held on any device: the on-screen "LeftShift"
            // button holds the same key a finger, the keyboard or the pad holds. One selected
            // element could never name run and an attack at once, so reading the selection would
            // make the running attack unreachable.
            IsRun = World.Input.IsHeld(Control.Run);
        }
        if (stick == Vector2.Zero)
        {
            Direction.X = 0;
            Direction.Y = 0;
        }
        LoadScenes();
    }

    /// <summary>The name of the selected UI element, or "" when none is selected.</summary>
    internal string EventSystemCurrentObj() => World.Ui.Selected?.Name ?? "";

    /// <summary>Walk, run or idle, and the speed that goes with it.</summary>
    void SetAnimation()
    {
        if (isstop) return;
        if (Direction != Vector3.Zero)
        {
            SetFlag("idle", false);
            if (!holdgameobject)
            {
                if (IsRun)
                {
                    RunSpeed = FlyState ? RunSpeedInFlight : RunSpeedOnFoot;
                    SetFlag("Run", true);
                    SetFlag("walk", false);
                }
                else
                {
                    RunSpeed = WalkSpeed;
                    SetFlag("walk", true);
                    SetFlag("Run", false);
                }
            }
            else
            {
                IsRun = false;
                RunSpeed = CarrySpeed;
                SetFlag("walk", true);
            }
        }
        else if (!IsAttack)
        {
            SetFlag("Run", false);
            SetFlag("walk", false);
            SetFlag("idle", true);
            IsRun = false;
        }
    }

    /// <summary>Moves the transform by the direction at the current speed (half speed along y, as the direction's y is 0.5).</summary>
    void PlayerMove()
    {
        if (IsAttack || isstop || Seal) return;
        Transform.Position += Direction * (World.Time.DeltaTime * RunSpeed);
    }

    // Attack buttons to attacks: comes with the attacks.
    void AttackOder() { }

    /// <summary>Where the street's nine stretches begin along x, and where the last one ends
    /// (beyond the street's end, so the arena never closes).</summary>
    static readonly int[] Stretches = { 12, 48, 90, 130, 160, 190, 230, 370, 480, 999 };
    /// <summary>Fighters nearer than this to the hero, in x and y, may act.</summary>
    const float WakeDistance = 30f;

    /// <summary>The first time the hero is found inside a stretch, the host is told and the load
    /// screen shows its title. At most one stretch per step.</summary>
    void LoadScenes()
    {
        var ads = Flow.ADSS.Of(World);
        var ui = Flow.BaseUi.Of(World);
        if (ads == null || ui == null)
        {
            World.Log.WriteOnce("progress|no-screens", "progress points left out: the level has no host bridge or screens");
            return;
        }
        float x = Transform.Position.X;
        for (int i = 0; i < Stretches.Length - 1; i++)
            if (LoadScenesDeal(x, i, Stretches[i], Stretches[i + 1], ads, ui)) return;
    }

    bool LoadScenesDeal(float posX, int sceneIndex, int posX1, int posX2, Flow.ADSS ads, Flow.BaseUi ui)
    {
        if (posX >= posX2) return false;
        if (ads.loadScene[sceneIndex]) return false;
        if (posX < posX1) return false;
        ads.loadScene[sceneIndex] = true;
        ads.ShowAD_ChangeScene();
        ui.DisplayLoadUI(sceneIndex);
        return true;
    }

    /// <summary>Wakes every registered fighter within reach of the hero (x and y only) and puts the
    /// rest back to sleep, every step.</summary>
    public void SpawnMonster()
    {
        var all = DataBase.AllEnemy;
        var me = Transform.Position;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!SceneObject.Exists(o)) continue;
            var b = o.GetComponent<Base>();
            if (b == null) continue;
            var p = o.Transform.Position;
            float dx = p.X - me.X, dy = p.Y - me.Y;
            b.BrainBegin = MathF.Sqrt(dx * dx + dy * dy) < WakeDistance;
        }
    }

    void SetFlag(string name, bool value) => animator?.SetBool(name, value);

    // ---------------------------------------------------------------- bound in the scene

    /// <summary>Animation event at the end of the hurt animations: releases the hero once no hit
    /// has come for the recovery time (the hurt counter is back to 1).</summary>
    public void StartBrain()
    {
        if (Continuitygetattack != 1) return;
        GetHurt = false;
        animator?.Play("idle");
        SetFlag("idle", true);
        isstop = false;
        IsAttack = false;
    }

    /// <summary>The invulnerability switch, once its skill (entry 12) is unlocked.</summary>
    public void Isgod()
    {
        if (HasSkill(12)) God = !God;
    }

    // ---------------------------------------------------------------- arcs and flight

    /// <summary>Animation event: a straight dash of 4 × Hight along the facing.</summary>
    public void Jump(float Hight) => StartRoutine(jumanimation(Hight), nameof(jumanimation));

    /// <summary>Animation event: a jump of 4 × Hight along the facing, Hight high, the shadow left on the ground.</summary>
    public void RealJump(float Hight) => StartRoutine(Realjumanimation(Hight), nameof(Realjumanimation));

    IEnumerator<Wait> jumanimation(float Hight)
    {
        var start = Transform.Position;
        var f = FaceDirection;
        var middle = start + new Vector3(2 * Hight * f.X, 0, 0);
        var end = start + 4 * Hight * f;
        var arc = StartArc();
        while (arc.Value < 1)
        {
            Transform.Position = MyTools.GetBezierPoint(arc.Value, start, middle, end);
            yield return Wait.Seconds(ArcStep);
        }
    }

    // The shadow stays a child of the hero and is put back on the ground every step by its world
    // position, so it keeps its place among the hero's children (the hold point and the flight
    // visual are found by index).
    IEnumerator<Wait> Realjumanimation(float Hight)
    {
        var depth = GetComponent<ActiveBase>();
        if (depth != null) depth.Open = false;
        var arc = StartArc();
        var shadow = Transform.GetChild(0);
        float shadowHeight = shadow.Position.Y;
        var start = Transform.Position;
        var f = FaceDirection;
        var middle = start + new Vector3(2 * Hight * f.X, 2 * Hight, 0);
        var end = start + 4 * Hight * f;
        while (arc.Value < 1)
        {
            Transform.Position = MyTools.GetBezierPoint(arc.Value, start, middle, end);
            PutShadowDown(shadow, shadowHeight);
            yield return Wait.Seconds(ArcStep);
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, start.Y, p.Z);
        PutShadowDown(shadow, shadowHeight);
        if (depth != null) depth.Open = true;
    }

    void PutShadowDown(Transform shadow, float height)
    {
        var p = Transform.Position;
        shadow.Position = new Vector3(p.X, height, p.Z + 0.001f);
    }

    /// <summary>The parameter of an arc, driven from 0 to 1 by a linear tween.</summary>
    sealed class ArcParameter
    {
        public float Value;
    }

    ArcParameter StartArc()
    {
        var m = new ArcParameter();
        Tweens.Float(0, 1, ArcSeconds, v => m.Value = v, SceneObject).SetEase(Ease.Linear);
        return m;
    }

    /// <summary>Flight take-off (started when the hero picks up the sword): rises to the flight
    /// height in a second, hanging in the air, then shows the flight visual and the flight animations.</summary>
    public IEnumerator<Wait> Fly()
    {
        isstop = true;
        Sky = true;
        FlyState = true;
        GetComponent<Body2D>().Constraints = BodyConstraints.FreezeAll;
        Tweens.LocalMoveY(Transform.GetChild(0), FlightShadowLocalY, TakeOffSeconds);
        Tweens.MoveY(Transform, FlightHeight, TakeOffSeconds);
        yield return Wait.Seconds(TakeOffSeconds);
        Transform.GetChild(4).SceneObject.SetActive(true);
        isstop = false;
        if (animator != null) animator.Controller = Flyanimator;
    }
}
