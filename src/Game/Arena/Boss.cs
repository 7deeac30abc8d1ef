using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;

namespace FistStreet.Game.Arena;

/// <summary>
/// The sword master at the end of the street. He takes blows like a street fighter (a shield
/// flash while invulnerable, numbered hurt clips, a push back or a launch), but a third blow in
/// quick succession makes him glide away (his brain's <see cref="BossBrain.闪避"/>), and the blow
/// that takes the last of his health blows him up on the spot: he leaves the street in that
/// frame, and the screens take his death as the win.
/// <para>His clips call <see cref="EnemyBase.StartBrain"/> at the end of the hurt and landing
/// clips and <see cref="EnemyBase.HurtFly"/> in "hurtfly". A release that came too early (his hurt
/// counter had not fallen back yet) is made good once the counter is back at 1 and the clip is
/// over, so no timing of the clips can leave him standing stunned.</para>
/// </summary>
[Level.LevelComponent]
public class Boss : EnemyBase
{
    /// <summary>The hurt counter at which a blow makes him dodge instead.</summary>
    public const int DodgeAt = 3;

    BossBrain brain;
    Animator animator;

    BossBrain Brain => brain ??= GetComponent<BossBrain>();
    Animator Anim => animator ??= GetComponent<Animator>();

    public override void GetAttack(float damage, SceneObject attacker)
    {
        // the dodge, when it starts, makes him invulnerable for the rest of this blow
        if (Continuitygetattack >= DodgeAt) Brain?.闪避();
        bool alive = !God && health > 0;
        base.GetAttack(damage, attacker);
        if (alive && health <= 0) BlowUp();
    }

    /// <summary>The end: the hero gets the skill he carries, he leaves the registry, and an
    /// explosion with falling rubble takes his place at the end of this frame.</summary>
    void BlowUp()
    {
        Die();
        DataBase.AudioCenter.PlaySound("爆炸碎石");
        Presentation.HitShow.Blast(World);
        var blast = Template("爆炸");
        if (blast != null) World.Clone(blast).Transform.Position = Transform.Position;
        World.Destroy(SceneObject);
    }

    protected override void MyFixedUpdate()
    {
        if (!GetHurt || !isstop || Sky || health <= 0 || Continuitygetattack != 1) return;
        var anim = Anim;
        if (anim != null && StillReacting(anim)) return;
        StartBrain();
    }

    /// <summary>A hurt, launch or landing clip still playing: it releases him itself when it ends.</summary>
    static bool StillReacting(Animator anim)
    {
        string clip = anim.CurrentClipName;
        bool reaction = clip == "hurtfly" || clip == "fallground" || clip.StartsWith("gethurt", StringComparison.Ordinal);
        return reaction && (clip == "hurtfly" || anim.CurrentNormalizedTime < 1f);
    }
}
