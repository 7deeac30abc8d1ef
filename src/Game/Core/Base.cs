using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Core;

/// <summary>
/// What every fighter and hittable prop shares: health and the health bars, the world's death
/// flags, the hurt and attack combo counters with their recovery, the airborne state (a falling
/// body in the air, a frozen one on the ground), facing, the seal, and death.
/// Subclasses extend it through <see cref="GetAttack"/>, <see cref="Die"/>, <see cref="Falldown"/>,
/// <see cref="MyFixedUpdate"/> and <see cref="MyStart"/>.
/// </summary>
[Level.LevelComponent]
public class Base : Component
{
    public bool FlyState;
    bool seal;
    public bool abilitybreak;
    public int haveskill;
    public int[] SKill = new int[10];
    public bool BrainBegin;
    int continuitygetattack = 1;
    float recovergetattackcd = 0.1f;
    int continuityattack = 1;
    float recoverContinuityAttackCd = 0.1f;
    public bool ImmuneGetattack;
    public bool God;
    public float skytime = 1;
    public float Ground_y;
    bool sky;
    public float MaxHealth;
    public float health;
    public Vector3 Direction = new(1, 1, 0);
    public Vector3 FaceDirection = new(1, 0, 0);
    public bool face = true;
    public bool isstop;
    public bool IsAttack;
    public bool GetHurt;
    public bool IsRun;
    public bool attackoder;
    public float NormAttackRange = 4.5f;
    public float RunSpeed = 7;

    /// <summary>Seconds a hit or an attack keeps its combo counter before it falls back to 1.</summary>
    const float ComboRecovery = 0.5f;
    /// <summary>Step of the counter-recovery routines, in seconds (one step per frame at most).</summary>
    const float RecoveryStep = 0.01f;
    /// <summary>How long a seal holds.</summary>
    const float SealSeconds = 2f;

    // ---------------------------------------------------------------- properties

    /// <summary>Sealed fighters can neither move nor attack; a seal lasts 2 seconds from when it was set.</summary>
    public bool Seal
    {
        get => seal;
        set
        {
            seal = value;
            if (!value) return;
            // The release is started first, so a missing seal-mark template cannot leave the fighter sealed for good.
            RunAfter(SealSeconds, static b => ((Base)b).seal = false, "SealRestart");
            DataBase.DC.SpawnFx("封", Transform.Position, 2f);
        }
    }

    /// <summary>The number of the next hurt animation; 1 is ignored (the recovery brings it back to 1).</summary>
    public int Continuitygetattack
    {
        get => continuitygetattack;
        set
        {
            if (value == 1) return;
            continuitygetattack = value;
            recovergetattackcd = ComboRecovery;
        }
    }

    /// <summary>The number of the next combo animation.</summary>
    public int ContinuityAttack
    {
        get => continuityattack;
        set
        {
            continuityattack = value;
            recoverContinuityAttackCd = ComboRecovery;
        }
    }

    /// <summary>Airborne: a free body under gravity that lands on <see cref="Ground_y"/>; grounded: a frozen body moved by its transform.</summary>
    public bool Sky
    {
        get => sky;
        set
        {
            sky = value;
            var depth = GetComponent<ActiveBase>();
            var body = GetComponent<Body2D>();
            var p = Transform.Position;
            if (value)
            {
                if (depth != null) depth.Open = false;
                if (body == null)
                {
                    body = SceneObject.AddComponent<Body2D>();
                    body.GravityScale = 3;
                }
                body.Constraints = BodyConstraints.None;
                Transform.Position = new Vector3(p.X, p.Y + 0.01f, p.Z);
                body.Velocity = Vector2.Zero;
            }
            else
            {
                Transform.Position = new Vector3(p.X, Ground_y, p.Z);
                if (body != null) body.Constraints = BodyConstraints.FreezeAll;
                if (depth != null) depth.Open = true;
            }
        }
    }

    /// <summary>Health; sets the hero's or the enemy bar, and at 0 or below makes the fighter invulnerable and raises the world's flag.</summary>
    public float Health
    {
        get => health;
        set
        {
            health = value;
            float fraction = health / MaxHealth;
            bool isPlayer = Name.Contains("Player", StringComparison.Ordinal);
            if (isPlayer) DataBase.PlayerHealthBar = fraction;
            else
            {
                DataBase.NormalBar = fraction;
                DataBase.NormalBarFighter = this;
            }
            if (health > 0) return;
            God = true;
            if (Name.Contains("Boss", StringComparison.Ordinal)) DataBase.bossdie = true;
            else if (isPlayer) DataBase.Playerdie = true;
        }
    }

    // ---------------------------------------------------------------- the five extension points

    /// <summary>Damage enters here; the base lowers health, marks the fighter's action as broken and shows the blow (a flash, sparks).</summary>
    public virtual void GetAttack(float damage, SceneObject attacker)
    {
        Health = health - damage;
        abilitybreak = true;
        Presentation.HitShow.Hit(this, attacker);
    }

    /// <summary>Unlocks the hero's skill this fighter carries, takes it out of the registry, hides it and removes it 3 seconds later.</summary>
    public virtual void Die()
    {
        UnlockCarriedSkill();
        DataBase.Forget(SceneObject);
        SceneObject.SetActive(false);
        World.Destroy(SceneObject, 3f);
    }

    /// <summary>Called once when an airborne fighter reaches its ground line.</summary>
    public virtual void Falldown() { }

    protected virtual void MyFixedUpdate() { }

    protected virtual void MyStart() { }

    // ---------------------------------------------------------------- engine hooks

    protected override void OnStart()
    {
        MaxHealth = health;
        DataBase.NormalBar = 0;
        RunRoutine(getattackrecover(), nameof(getattackrecover));
        RunRoutine(AttackCCd(), nameof(AttackCCd));
        MyStart();
    }

    protected override void OnFixedStep()
    {
        TurnFace();
        MyFixedUpdate();
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        if (!sky)
        {
            Ground_y = p.Y;
            return;
        }
        if (p.Y > Ground_y) return;
        // a lifted prop rides the hero's hold point: it lands only once it is thrown
        var lift = GetComponent<Interactive>();
        if (lift != null && SceneObject.Exists(lift.holder)) return;
        var body = GetComponent<Body2D>();
        if (body != null) body.Velocity = Vector2.Zero;
        Sky = false;
        skytime = 1;
        Falldown();
    }

    // A registered fighter destroyed by any other path than Die must not stay in the registry:
    // every query reads the position of every entry.
    protected override void OnDestroyed() => DataBase.Forget(SceneObject);

    // ---------------------------------------------------------------- private steps

    void TurnFace()
    {
        if (!isstop)
        {
            if (Direction.X == 1) FaceDirection.X = 1;
            else if (Direction.X == -1) FaceDirection.X = -1;
        }
        if (FaceDirection.X == -1) face = true;
        else if (FaceDirection.X == 1) face = false;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(FaceDirection.X * MathF.Abs(s.X), s.Y, s.Z);
    }

    /// <summary>True when entry <paramref name="index"/> of the skill table is unlocked; a table too
    /// short for the entry is a level error, reported once, and reads as locked.</summary>
    public bool HasSkill(int index)
    {
        if ((uint)index < (uint)(SKill?.Length ?? 0)) return SKill[index] > 0;
        World.Log.WriteOnce("skill-table|" + SceneObject.Path + "|" + index,
            $"level error: {SceneObject.Path} {GetType().Name}.SKill has {SKill?.Length ?? 0} entries; entry {index} is read");
        return false;
    }

    void UnlockCarriedSkill()
    {
        var hero = DataBase.FindPlayer();
        if (hero == null)
        {
            World.Log.Write($"'{SceneObject.Path}' died with no hero in the level; skill {haveskill} is not unlocked");
            return;
        }
        if ((uint)haveskill >= (uint)(hero.SKill?.Length ?? 0))
        {
            World.Log.Write($"level error: {SceneObject.Path} Base.haveskill = {haveskill} is outside the hero's SKill table ({hero.SKill?.Length ?? 0} entries); nothing unlocked");
            return;
        }
        hero.SKill[haveskill] = 1;
    }

    IEnumerator<Wait> getattackrecover()
    {
        while (true)
        {
            if (recovergetattackcd > 0 && !sky) recovergetattackcd -= RecoveryStep;
            else continuitygetattack = 1;
            yield return Wait.Seconds(RecoveryStep);
        }
    }

    IEnumerator<Wait> AttackCCd()
    {
        while (true)
        {
            if (recoverContinuityAttackCd > 0) recoverContinuityAttackCd -= RecoveryStep;
            else continuityattack = 1;
            yield return Wait.Seconds(RecoveryStep);
        }
    }
}
