using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using static FistStreet.Game.Core.HitReaction;

namespace FistStreet.Game.Enemies;

/// <summary>
/// An ordinary street fighter: staggers through its numbered hurt animations, is pushed back by
/// light blows and launched by heavy ones (juggled while "hurtfly" plays), lands on "fallground"
/// or "Die", and walks again once the hits stop. The timing lives in its clips: "hurtfly" calls
/// <see cref="HurtFly"/>, the hurt and landing clips call <see cref="StartBrain"/> until it takes,
/// and "Die" calls <see cref="Base.Die"/>.
/// </summary>
[Level.LevelComponent]
public class EnemyBase : Base
{
    internal const string HitSound = HitReaction.HitSound;

    Animator animator;

    Animator Anim => animator ??= GetComponent<Animator>();

    protected override void MyStart() => DataBase.AllEnemy.Add(SceneObject);

    /// <summary>The damage reaction: a shield flash while invulnerable; otherwise health, a turn
    /// towards the attacker, blood, the next hurt animation, then "Die", a launch or a push back.</summary>
    public override void GetAttack(float damage, SceneObject attacker)
    {
        if (God)
        {
            var shield = Template("盾");
            if (shield != null)
            {
                var clone = World.CloneReusing(shield, Transform);
                clone.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
            }
            DataBase.AudioCenter.PlaySound(HitSound);
            return;
        }
        if (health <= 0) return;
        DataBase.AudioCenter.PlaySound(HitSound);
        Health = health - damage;
        Presentation.HitShow.Hit(this, attacker);
        abilitybreak = true;
        isstop = true;
        GetHurt = true;
        if (attacker && attacker != SceneObject)
        {
            var other = attacker.GetComponent<Base>();
            if (other != null) FaceDirection = -other.FaceDirection;
        }
        var blood = Template("血渍");
        if (blood == null) return;
        DataBase.DC.SpawnFx(blood, Transform.Position + new Vector3(0, 0, -1), 10f);

        var anim = Anim;
        if (anim != null)
        {
            // what was playing before this hit: a hit during the flight keeps the fighter up
            string playing = anim.CurrentClipName;
            if (!ImmuneGetattack) PlayNextHurt(anim);
            if (health <= 0)
            {
                anim.Play("Die");
                return;
            }
            if (playing.Length == 0) return;
            if (playing == "hurtfly")
            {
                anim.Play("hurtfly", 0, 0);
                return;
            }
            if (damage >= HeavyBlow)
            {
                if (!ImmuneGetattack) anim.Play("hurtfly", 0, 0);
                return;
            }
        }
        if (!ImmuneGetattack)
            Tweens.MoveX(Transform, Transform.Position.X - KnockBack * FaceDirection.X, KnockBackSeconds).Forget();
    }

    /// <summary>Plays "gethurt" + the hurt counter when the controller has that clip, and counts on.</summary>
    void PlayNextHurt(Animator anim)
    {
        int n = Continuitygetattack;
        string name = NumberedName.Of("gethurt", n);
        if (!anim.HasState(name)) return;
        anim.Play(name);
        if (n != 0) Continuitygetattack = n + 1; // and the half second before it falls back restarts
    }

    /// <summary>Animation event of "hurtfly": launches the fighter up and away from whoever it
    /// faces, harder with each launch of the same juggle.</summary>
    public void HurtFly() => Launch(this);

    /// <summary>The launch the street's fighters share (walkers, passers-by): up and away from
    /// whoever the fighter faces, harder with each launch while it is still in the air.</summary>
    internal static void Launch(Base fighter)
    {
        if (fighter.Sky) fighter.skytime = fighter.skytime < JuggleCap ? fighter.skytime + JuggleStep : JuggleCap;
        fighter.Sky = true;
        Presentation.HitShow.Launch(fighter.World);
        float s = fighter.skytime + LaunchBase;
        fighter.GetComponent<Body2D>().AddForce(new Vector2(-s * fighter.FaceDirection.X, 2 * s));
    }

    /// <summary>Landing: a thud, then lying on the ground, or dying when no health is left
    /// (a blow that took the last of it in the air lands on "Die" too).</summary>
    public override void Falldown()
    {
        DataBase.AudioCenter.PlaySound(HitSound, Transform.Position);
        var anim = Anim;
        if (health > 0) anim?.Play("fallground");
        else if (anim != null) anim.Play("Die");
        else Die();
    }

    /// <summary>Animation event at the end of the hurt and landing clips: frees the fighter once no
    /// hit has come for the recovery time; until then it stays stopped.</summary>
    public void StartBrain()
    {
        if (Continuitygetattack != 1) return;
        GetHurt = false;
        var anim = Anim;
        anim?.Play("idle");
        anim?.SetBool("idle", true);
        isstop = false;
    }

    /// <summary>A template of the registry by name, or null, logged once, when the level lacks it.</summary>
    internal SceneObject Template(string name)
    {
        if (DataBase.AllFx.TryGetValue(name, out var t)) return t;
        World.Log.WriteOnce("template|" + name, $"{SceneObject.Path}: no template named '{name}' in DataCenter.allFx; the reaction stops here");
        return null;
    }
}
