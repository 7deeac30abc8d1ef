using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Input;
using FistStreet.Game.Skills;
using static FistStreet.Game.Core.HitReaction;

namespace FistStreet.Game.Hero;

/// <summary>
/// The hero: the one combatant the user steers. After a three-second opening, every fixed step
/// turns the joystick and the on-screen buttons into a direction, the walk/run/idle animation
/// flags, attacks and a move inside the street's bounds. It punches in numbered chains, takes hits
/// (stagger, launch, landing), lifts, carries and throws, dashes and jumps along arcs and takes off
/// into flight.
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
    public const float StreetTop = -5.48f;
    public const float StreetBottom = -16.61432f;
    // Once the boss fight is on the hero stays in the arena. These two are compared in double
    // precision, with the position widened from float.
    const double BossLeft = 503.05;
    public const double BossRight = 542.55;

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

    // ---- attacks
    /// <summary>The state of each attack type (index = type); types 1, 2 and 4 are numbered by the combo counter.</summary>
    static readonly string[] AttackStates = { null, "马步冲拳", "马步重拳", "冲刺轻拳1", "冲刺重拳", "holdup", "throw", "throw", "冲刺铁拳1" };
    const float AoeRadius = 4f;
    const float AoeDamage = 10f;
    // A heavy blow (HitReaction.HeavyBlow) also freezes both fighters for a moment.
    const float HitStopSeconds = 0.06f;
    const float InvulnerableFlashSeconds = 1f;
    const float SparkSeconds = 0.35f;
    /// <summary>Fighters stand on their position: a blow's spark shows this far up, at the body.</summary>
    static readonly Vector3 SparkOffset = new(0, 1.9f, -0.01f);
    /// <summary>The fist smoke sits this far below the hero's position (its recipe draws it up from there).</summary>
    static readonly Vector3 FistSmokeOffset = new(0, -1.69f, 0.0001f);
    const float FistSmokeSeconds = 10f;

    // ---- taking hits
    static readonly Vector3 ShieldLocal = new(0, 0, -0.4f);
    /// <summary>A shield flash ends itself after this long (one is added for every blocked hit).</summary>
    const float ShieldSeconds = 0.5f;
    const float BloodSeconds = 10f;

    // ---- lifting and throwing
    const float LiftReach = 3.5f;
    const float LiftSeconds = 0.2f;
    const float FullHealth = 200f;
    static readonly Vector2 ThrowForce = new(1700, 850);
    const float SwordRise = 9f;
    const float SwordSeconds = 2f;

    Animator animator;
    float shadowRestY;

    /// <summary>The fire fist (entry 1) and the seal cast on lifting (entry 5) are cast by the
    /// hero's <see cref="Skill"/> component; these replace it where a test wants to see the cast
    /// itself. Without either, a cast is logged once and nothing happens.</summary>
    internal Action castFire;
    internal Action<Vector3, SceneObject> castSeal;

    /// <summary>The hero's skill table reaches entry 12, the invulnerability switch.</summary>
    public const int SkillEntries = 13;

    public Player()
    {
        // Entry 12 (the invulnerability switch) is read, so the hero's table goes that far.
        SKill = new int[SkillEntries];
        // Fighters start walking diagonally; the hero starts at rest, or holding one direction
        // through the opening would keep the other component going once control comes.
        Direction = Vector3.Zero;
    }

    // ---------------------------------------------------------------- start and the fixed step

    protected override void MyStart()
    {
        animator = GetComponent<Animator>();
        FlyanimatorNoraml = animator?.Controller;
        if (Transform.ChildCount > 0) shadowRestY = Transform.GetChild(0).LocalPosition.Y;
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
        RiseAfterRevive();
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

    /// <summary>Where the street's nine stretches begin along x, and where the last one ends
    /// (beyond the street's end, so the arena never closes).</summary>
    static readonly int[] Stretches = { 12, 48, 90, 130, 160, 190, 230, 370, 480, 999 };
    /// <summary>Where each of the street's stretches begins along x.</summary>
    public static ReadOnlySpan<int> StretchStarts => Stretches.AsSpan(0, Stretches.Length - 1);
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

    // ---------------------------------------------------------------- attacks

    /// <summary>The attack presses of this step to an attack: J punches, K hits hard, L lifts;
    /// while running they are the running attacks, while carrying J and K throw and L does nothing.</summary>
    void AttackOder()
    {
        ForgetLostHold();
        if (isstop || Seal) return;
        var input = World.Input;
        bool j = input.WasPressed(Control.J), k = input.WasPressed(Control.K), l = input.WasPressed(Control.L);
        bool holding = holdgameobject;
        if (j)
        {
            attackoder = true;
            AttackAnimation(holding ? 6 : IsRun ? 3 : 1);
        }
        if (k)
        {
            attackoder = true;
            AttackAnimation(holding ? 7 : IsRun ? 4 : 2);
        }
        if (l && !holding)
        {
            attackoder = true;
            AttackAnimation(IsRun ? 8 : 5);
        }
        if (!j && !k && !l) attackoder = false;
    }

    /// <summary>Starts an attack of a type (1..8). A press while an attack runs is dropped, and so is
    /// one whose state the controller playing now lacks (a chain run past its last number, or a
    /// controller without that attack): the hero never waits for an attack that cannot end.</summary>
    void AttackAnimation(int type)
    {
        if (IsAttack || type < 1 || type >= AttackStates.Length) return;
        string state = AttackStates[type];
        if (type is 1 or 2 or 4)
        {
            if (!judgehavegesture(state)) return;
            state = NumberedName.Of(state, ContinuityAttack);
        }
        else if (animator == null || !animator.HasState(state)) return;
        IsRun = false;
        IsAttack = true;
        Direction = Vector3.Zero;
        SetFlag("idle", false);
        SetFlag("walk", false);
        animator.Play(state, 0, 0);
    }

    /// <summary>Whether the controller playing now has the clip <paramref name="name"/> followed by the combo number.</summary>
    bool judgehavegesture(string name)
    {
        if (animator == null) return false;
        return animator.HasState(NumberedName.Of(name, ContinuityAttack));
    }

    /// <summary>Animation event at the end of every attack: the next press continues the chain if
    /// it comes within the combo's recovery time.</summary>
    public void AttackOver()
    {
        ContinuityAttack = ContinuityAttack + 1;
        SetFlag("walk", false);
        SetFlag("idle", true);
        animator?.Play("idle");
        IsAttack = false;
    }

    /// <summary>Animation event: the blow lands on every combatant in the hero's lane within reach,
    /// in front or behind. An invulnerable one shows a flash of the hero's <see cref="AttackFx"/>.</summary>
    public void Attack(float damage)
    {
        var targets = struck;
        DataBase.DC.GetNearestEnemies(Transform.Position, NormAttackRange, null, targets);
        bool landed = false;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t || t == SceneObject) continue;
            var target = t.GetComponent<Base>();
            if (target.God) FlashInvulnerable(t);
            else Spark(t, damage);
            target.GetAttack(damage, SceneObject);
            landed = true;
        }
        if (landed && damage >= HeavyBlow) HitStop(targets);
        targets.Clear();
    }

    /// <summary>The combatants a blow lands on, looked up afresh for every blow.</summary>
    readonly List<SceneObject> struck = new();

    /// <summary>Animation event: 10 to every other combatant within 4 units, any direction.</summary>
    public void AoeAttack()
    {
        var targets = DataBase.DC.GetNearestEnemiesRange(Transform.Position, AoeRadius, null);
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t || t == SceneObject) continue;
            Spark(t, AoeDamage);
            t.GetComponent<Base>().GetAttack(AoeDamage, SceneObject);
        }
        if (targets.Count > 1) HitStop(targets);
    }

    /// <summary>Animation event: the smoke a punch kicks up.</summary>
    public void SpawnAttackFx() => DataBase.DC.SpawnFx("拳头烟雾", Transform.Position + FistSmokeOffset, FistSmokeSeconds);

    /// <summary>Animation event: the fire fist flies with the blow once its skill (entry 1) is unlocked.</summary>
    public void AttackFire()
    {
        if (!HasSkill(1)) return;
        if (castFire != null) castFire();
        else if (GetComponent<Skill>() is { } skill) skill.Fir();
        else NoSkillComponent("Fir");
    }

    /// <summary>Animation event: a sound of the audio center by clip name.</summary>
    public void PlaySound(string SoundName) => DataBase.AudioCenter.PlaySound(SoundName);

    void NoSkillComponent(string cast) => World.Log.WriteOnce("hero|skill|" + cast,
        $"hero: {cast} comes with the skill component; nothing is cast");

    void FlashInvulnerable(SceneObject target)
    {
        if (AttackFx == null || AttackFx.Count == 0)
        {
            World.Log.WriteOnce("hero|AttackFx", $"level error: {SceneObject.Path} Player.AttackFx is empty; an invulnerable target shows no flash");
            return;
        }
        var fx = AttackFx[World.Random.Range(0, AttackFx.Count)];
        if (fx) DataBase.DC.SpawnFx(fx, target.Transform.Position + new Vector3(0, 0, -0.0001f), InvulnerableFlashSeconds);
    }

    /// <summary>The burst where a blow lands, a little in front of the target.</summary>
    void Spark(SceneObject target, float damage)
    {
        var spark = DataBase.DC.SpawnFx("attackfx4", target.Transform.Position + SparkOffset, SparkSeconds);
        if (damage >= HeavyBlow) spark.Transform.LocalScale *= 1.5f;
    }

    /// <summary>A heavy blow holds the hero's and its targets' poses for a moment, so it is felt.</summary>
    void HitStop(List<SceneObject> targets)
    {
        List<(Animator Animator, float Speed)> frozen;
        int last = spareFrozen.Count - 1;
        if (last >= 0)
        {
            frozen = spareFrozen[last];
            spareFrozen.RemoveAt(last);
        }
        else
        {
            frozen = new();
            // room for every list made, so that handing one back (in a frame that may make nothing) grows nothing
            spareFrozen.EnsureCapacity(++frozenLists);
        }
        Freeze(animator, frozen);
        for (int i = 0; i < targets.Count; i++)
            if (targets[i] && targets[i] != SceneObject) Freeze(targets[i].GetComponent<Animator>(), frozen);
        if (frozen.Count > 0) RunAfter(HitStopSeconds, frozen, static (hero, poses) => ((Player)hero).ReleaseHitStop((List<(Animator, float)>)poses), nameof(ReleaseHitStop));
        else spareFrozen.Add(frozen);
    }

    /// <summary>The lists of ended hit stops, for the next ones.</summary>
    readonly List<List<(Animator Animator, float Speed)>> spareFrozen = new();
    int frozenLists;

    static void Freeze(Animator a, List<(Animator, float)> frozen)
    {
        if (a == null || a.Speed <= 0) return;
        frozen.Add((a, a.Speed));
        a.Speed = 0;
    }

    void ReleaseHitStop(List<(Animator Animator, float Speed)> frozen)
    {
        // An animator set going again meanwhile keeps the speed it was given.
        foreach (var (a, speed) in frozen)
            if (a.Speed == 0) a.Speed = speed;
        frozen.Clear();
        spareFrozen.Add(frozen);
    }

    // ---------------------------------------------------------------- taking hits

    /// <summary>Every attack on the hero lands here: a shield flash while invulnerable; otherwise the
    /// health change, a stagger that chains while hits keep coming, a launch for a heavy hit, or a
    /// knock-back away from the attacker.</summary>
    public override void GetAttack(float damage, SceneObject attacker)
    {
        if (God)
        {
            var shield = World.CloneReusing(DataBase.DC.Template("盾"), Transform);
            shield.Transform.LocalPosition = ShieldLocal;
            World.Destroy(shield, ShieldSeconds);
            DataBase.AudioCenter.PlaySound(HitSound);
            return;
        }
        attackoder = false;
        base.GetAttack(damage, attacker);
        if (DataBase.boss && attacker && attacker != SceneObject)
            Presentation.HitShow.BossBlow(World, MathF.Sign(Transform.Position.X - attacker.Transform.Position.X));
        isstop = true;
        GetHurt = true;
        DataBase.AudioCenter.PlaySound(HitSound);
        if (attacker && attacker != SceneObject && attacker.GetComponent<Base>() is { } from)
            FaceDirection = -from.FaceDirection;
        DataBase.DC.SpawnFx("血渍", Transform.Position + new Vector3(0, 0, -1), BloodSeconds);
        if (!God && health > 0 && animator != null)
        {
            bool flying = animator.CurrentClipName == "hurtfly";
            string hurt = NumberedName.Of("gethurt", Continuitygetattack);
            if (animator.HasState(hurt))
            {
                animator.Play(hurt, 0, 0);
                Continuitygetattack = Continuitygetattack + 1;
            }
            if (damage >= HeavyBlow || flying)
            {
                animator.Play("hurtfly", 0, 0);
                return;
            }
        }
        else if (health <= 0 && !Sky && animator != null)
            animator.Play("Die", 0, 0);   // a fatal blow on the ground drops the hero where he stands
        Tweens.MoveX(Transform, Transform.Position.X + FaceDirection.X * -KnockBack, KnockBackSeconds).Forget();
    }

    /// <summary>Animation event of "hurtfly": up and away from the side the hero faces, harder the
    /// longer a juggle lasts. Anything carried is thrown first.</summary>
    public void HurtFly()
    {
        IsAttack = false;
        if (Sky) skytime = skytime < JuggleCap ? skytime + JuggleStep : JuggleCap;
        if (holdgameobject)
        {
            // The throw frees its thrower; a hero sent flying stays stunned until he lands.
            bool stunned = isstop;
            Throw();
            isstop = stunned;
        }
        Sky = true;
        var body = GetComponent<Body2D>();
        body.Constraints = BodyConstraints.None;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + 0.01f, p.Z);
        body.Velocity = Vector2.Zero;
        float force = skytime + LaunchBase;
        body.AddForce(new Vector2(-force * FaceDirection.X, 2 * force));
    }

    /// <summary>Landing from the air: "fallground", or "Die" at zero health or below; a fall always
    /// ends the flight, and a fall from flight leaves the hero on foot in every way.</summary>
    public override void Falldown()
    {
        DataBase.AudioCenter.PlaySound(HitSound, Transform.Position);
        bool fromFlight = FlyState && Transform.ChildCount > 4 && Transform.GetChild(4).SceneObject.ActiveSelf;
        if (animator != null) animator.Controller = FlyanimatorNoraml;
        if (fromFlight)
        {
            FlyState = false;
            Transform.GetChild(4).SceneObject.SetActive(false);
            var shadow = Transform.GetChild(0);
            var local = shadow.LocalPosition;
            shadow.LocalPosition = new Vector3(local.X, shadowRestY, local.Z);
        }
        if (health <= 0)
        {
            if (animator != null) animator.Play("Die", 0, 0);
            else
            {
                World.Log.Write("die");
                Die();
            }
        }
        else animator?.Play("fallground", 0, 0);
    }

    /// <summary>A revive brings health back but plays nothing: a hero lying dead gets up.</summary>
    void RiseAfterRevive()
    {
        if (health > 0 && animator != null && animator.CurrentStateName == "Die") animator.Play("getup", 0, 0);
    }

    // ---------------------------------------------------------------- lifting and throwing

    /// <summary>Animation event of "holdup": takes the nearest liftable thing within reach. The sword
    /// starts flight and the medical pack heals; both are used up. Anything else is carried over the
    /// head. The seal is cast whatever was found, once its skill (entry 5) is unlocked.</summary>
    public void Holdup()
    {
        SetFlag("holdup", true);
        var t = DataBase.DC.GetNearestInteractive(Transform.Position, LiftReach, null);
        if (t && t.Name.Contains("Sword", StringComparison.Ordinal))
        {
            DataBase.CanInteractive.Remove(t);
            World.Destroy(t);
            StartRoutine(Fly(), nameof(Fly));
        }
        else if (t && t.Name.Contains("医疗包", StringComparison.Ordinal))
        {
            DataBase.CanInteractive.Remove(t);
            health = FullHealth;   // straight to the field: healing passes no death check
            DataBase.PlayerHealthBar = FullHealth;
            World.Destroy(t);
        }
        else if (t) Lift(t);
        if (HasSkill(5))
        {
            if (castSeal != null) castSeal(Transform.Position, SceneObject);
            else if (GetComponent<Skill>() is { } skill) skill.Imprison(Transform.Position, SceneObject);
            else NoSkillComponent("Imprison");
        }
    }

    void Lift(SceneObject t)
    {
        var depth = t.GetComponent<ActiveBase>();
        var marker = t.GetComponent<Interactive>();
        var thing = t.GetComponent<Base>();
        if (depth == null || marker == null || thing == null)
        {
            World.Log.WriteOnce("hero|lift|" + t.Path,
                $"level error: {t.Path} is liftable but lacks {(depth == null ? "an ActiveBase" : marker == null ? "an Interactive" : "a Base")}; it stays where it is");
            return;
        }
        var hold = Transform.GetChild(1);
        depth.Open = true;
        var angles = t.Transform.EulerAngles;
        // Carried under the hold point, at its own size: it rises from where it lay to over the head.
        var worldScale = t.Transform.LossyScale;
        t.Transform.SetParent(hold);
        t.Transform.LocalScale = Abs(worldScale / hold.LossyScale);
        var from = t.Transform.LocalPosition;
        var lifted = t.Transform;
        Tweens.Float(1, 0, LiftSeconds, v => { if (lifted.Parent == hold) lifted.LocalPosition = from * v; }, t).Forget();
        Tweens.Rotate(t.Transform, new Vector3(angles.X, angles.Y, angles.Z + (angles.Z + 90)), LiftSeconds).Forget();
        holdgameobject = t;
        marker.holder = SceneObject;
        thing.Sky = true;
        // Held firmly: it falls only once thrown.
        t.GetComponent<Body2D>().Constraints = BodyConstraints.FreezeAll;
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Animation event at the end of "holdup" (and of "throw"): the lift is over.</summary>
    public void HoldupOver()
    {
        IsAttack = false;
        if (holdgameobject) SetFlag("idle", true);
        else
        {
            SetFlag("holdup", false);
            SetFlag("Run", false);
            SetFlag("idle", true);
            animator?.Play("idle");
        }
    }

    /// <summary>Animation event of "throw" (and a launch while carrying): the carried thing flies off
    /// the way the hero faces and lands on the hero's ground line.</summary>
    public void Throw()
    {
        var t = holdgameobject;
        if (!t) return;
        var hold = t.Transform.Parent;
        var worldScale = t.Transform.LossyScale;
        t.Transform.SetParent(null);
        if (hold != null) t.Transform.LocalScale = Abs(worldScale);
        t.GetComponent<Interactive>().holder = null;
        var thing = t.GetComponent<Base>();
        thing.Ground_y = Ground_y;
        if (!thing.Sky) thing.Sky = true;
        var body = t.GetComponent<Body2D>();
        body.Constraints = BodyConstraints.None;
        body.Velocity = Vector2.Zero;
        body.AddForce(new Vector2(FaceDirection.X * ThrowForce.X, ThrowForce.Y));
        SetFlag("holdup", false);
        t.GetComponent<ActiveBase>().Open = false;
        isstop = false;
        IsAttack = false;
        holdgameobject = null;
    }

    /// <summary>A carried thing destroyed in the hands (blown up, say) is no longer carried.</summary>
    void ForgetLostHold()
    {
        if (holdgameobject is null || holdgameobject) return;
        holdgameobject = null;
        SetFlag("holdup", false);
    }

    /// <summary>Called by the last flying motorbike as it is destroyed: the sword pops up from the
    /// wreck, turns once and comes back down where it appeared, to be picked up.</summary>
    public void SpawnSword(Vector3 pos) => StartRoutine(SpawnSwordAnimation(pos), nameof(SpawnSwordAnimation));

    IEnumerator<Wait> SpawnSwordAnimation(Vector3 pos)
    {
        var sword = World.Clone(DataBase.DC.Template("Sword"));
        sword.Transform.Position = pos;
        Tweens.Rotate(sword.Transform, new Vector3(0, 0, 360), SwordSeconds);
        var m = StartParameter(new ArcParameter(), SwordSeconds);
        var start = sword.Transform.Position;
        var middle = start + new Vector3(0, SwordRise, 0);
        var end = start;
        while (m.Value < 1)
        {
            if (!sword) yield break;
            sword.Transform.Position = MyTools.GetBezierPoint(m.Value, start, middle, end);
            yield return Wait.Seconds(ArcStep);
        }
        yield return Wait.Frame;
    }

    /// <summary>A template of the registry by name; a missing one ends the operation that asked.</summary>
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
    public void Jump(float Hight) => RunRoutine(Arc.Of(this, Hight, jump: false), "jumanimation");

    /// <summary>Animation event: a jump of 4 × Hight along the facing, Hight high, the shadow left on the ground.</summary>
    public void RealJump(float Hight) => RunRoutine(Arc.Of(this, Hight, jump: true), "Realjumanimation");

    void PutShadowDown(Transform shadow, float height)
    {
        var p = Transform.Position;
        shadow.Position = new Vector3(p.X, height, p.Z + 0.001f);
    }

    /// <summary>The parameter of an arc (or of the sword's pop), driven from 0 to 1 by a linear tween.</summary>
    class ArcParameter
    {
        public float Value;
    }

    /// <summary>The steps of a dash or a jump: from where the hero stands when it begins, along a
    /// curve through a middle point, 4 × Hight along the facing, one point of the curve each
    /// hundredth of a second until its parameter is at 1. A jump rises Hight at the middle and puts
    /// the shadow back on the ground every step by its world position, so it keeps its place among
    /// the hero's children (the hold point and the flight visual are found by index); the hero is
    /// out of the depth sorting while he jumps. One that has landed is kept by the hero for the
    /// next (one cut short is left to go).</summary>
    sealed class Arc : ArcParameter, IEnumerator<Wait>
    {
        Player hero;
        float hight;
        bool jump;
        int step;
        Vector3 start, middle, end;
        ActiveBase depth;
        Transform shadow;
        float shadowHeight;

        public static Arc Of(Player hero, float hight, bool jump)
        {
            var spare = hero.spareArcs;
            Arc arc;
            if (spare.Count > 0)
            {
                arc = spare[^1];
                spare.RemoveAt(spare.Count - 1);
            }
            else
            {
                arc = new Arc();
                // room for every arc made, so that keeping one (in a frame that may make nothing) grows nothing
                spare.EnsureCapacity(++hero.arcsMade);
            }
            arc.hero = hero;
            arc.hight = hight;
            arc.jump = jump;
            arc.step = 0;
            return arc;
        }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (hero == null) return false;
            var t = hero.Transform;
            if (step++ == 0) Begin(t);
            if (Value < 1)
            {
                t.Position = MyTools.GetBezierPoint(Value, start, middle, end);
                if (jump) hero.PutShadowDown(shadow, shadowHeight);
                Current = Wait.Seconds(ArcStep);
                return true;
            }
            if (jump)
            {
                var p = t.Position;
                t.Position = new Vector3(p.X, start.Y, p.Z);
                hero.PutShadowDown(shadow, shadowHeight);
                if (depth != null) depth.Open = true;
            }
            var by = hero;
            hero = null;
            depth = null;
            shadow = null;
            by.spareArcs.Add(this);
            return false;
        }

        void Begin(Transform t)
        {
            if (jump)
            {
                depth = hero.GetComponent<ActiveBase>();
                if (depth != null) depth.Open = false;
            }
            hero.StartParameter(this, ArcSeconds);
            if (jump)
            {
                shadow = t.GetChild(0);
                shadowHeight = shadow.Position.Y;
            }
            start = t.Position;
            var f = hero.FaceDirection;
            middle = start + new Vector3(2 * hight * f.X, jump ? 2 * hight : 0, 0);
            end = start + 4 * hight * f;
        }

        public void Reset() => step = 0;
        public void Dispose() { }
    }

    /// <summary>The arcs that have landed, for the next.</summary>
    readonly List<Arc> spareArcs = new();
    int arcsMade;

    // A copy of the hero starts with nothing kept of the original's (the lists are copied, their elements would be shared).
    protected override void AfterClone(CloneMap map)
    {
        spareArcs.Clear();
        spareFrozen.Clear();
    }

    ArcParameter StartParameter(ArcParameter m, float seconds)
    {
        m.Value = 0;
        Tweens.Float(0, 1, seconds, m, static (m, v) => ((ArcParameter)m).Value = v, SceneObject).SetEase(Ease.Linear).Forget();
        return m;
    }

    /// <summary>Flight take-off (started when the hero picks up the sword): rises to the flight
    /// height in a second, hanging in the air, then shows the flight visual and the flight
    /// animations, ready to move and strike whatever the take-off cut short.</summary>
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
        // The on-foot clip playing now never reaches its end under the flight clips: a lift cut
        // short by the take-off (a descent from the street's far side counts as a landing) would
        // otherwise leave the hero attacking for good, unable to move or strike in the air.
        IsAttack = false;
        attackoder = false;
        if (animator != null) animator.Controller = Flyanimator;
    }
}
