using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Skills;

namespace FistStreet.Game.SetPieces;

/// <summary>
/// The court's ball. While the hero is near it (and has not gone past the court) it flies in arcs
/// from ball player to ball player, and every few passes at the hero instead, where a ball player
/// teleports to it and slams down on the hero's spot. A ball player can be hurt only while a pass
/// flies to it. The ball players are the registry's <see cref="DataCenter.Players"/>.
/// </summary>
[Level.LevelComponent]
public class 篮球 : Component
{
    /// <summary>The current flight's target, a ball player or the hero; empty while the ball rests.</summary>
    public SceneObject ower;
    /// <summary>Flights since the last throw at the hero.</summary>
    public int playtime;
    /// <summary>A flight or a slam is under way: no new flight starts.</summary>
    public bool iscd;
    /// <summary>Where the next flight starts.</summary>
    Vector3 beforpos;

    /// <summary>Past this x the hero has left the court behind.</summary>
    const float CourtEndX = 249.9f;
    /// <summary>The ball plays while the hero is nearer than this.</summary>
    const float PlayDistance = 20f;
    const int PassesBeforeThrow = 4;
    const float PassSeconds = 1.5f;
    const float ThrowSeconds = 0.3f;
    /// <summary>A throw flies at this point above the hero ...</summary>
    static readonly Vector3 AboveHero = new(0, 7, 0);
    /// <summary>... and follows him until this much of its flight is done.</summary>
    const float FollowUntil = 0.8f;
    /// <summary>The arc rises this much above the middle, plus the length of the flight.</summary>
    const float ArcLift = 5f;
    const float FlightStep = 0.01f;
    /// <summary>Random picks of a ball player before giving up.</summary>
    const int Picks = 100;
    internal const string DribbleSound = "拍篮球";

    SceneObject Ower
    {
        get => ower;
        set
        {
            ower = value;
            StartRoutine(bounce(), nameof(bounce));
        }
    }

    protected override void OnStart() => beforpos = Transform.Position;

    protected override void OnFixedStep()
    {
        if (!DataBase.GameBegin || DataBase.DC == null) return;
        var hero = DataBase.FindPlayer();
        if (hero == null) return;
        var at = hero.Transform.Position;
        if (at.X >= CourtEndX || ower != null || DataBase.DC.Players.Count < 1 || iscd) return;
        if (Vector3.Distance(at, Transform.Position) < PlayDistance) FindBasketball(hero.SceneObject);
    }

    void FindBasketball(SceneObject hero)
    {
        if (ower != null) return;
        var g = getplayer();
        if (playtime < PassesBeforeThrow)
        {
            if (g != null) Ower = g;
        }
        else
        {
            playtime = 0;
            Ower = hero;
        }
    }

    /// <summary>A ball player at random, forgetting those that are gone; none when nobody is left.</summary>
    SceneObject getplayer()
    {
        var players = DataBase.DC.Players;
        SceneObject pick = null;
        for (int i = 0; i < Picks && players.Count > 0; i++)
        {
            int k = World.Random.Range(0, players.Count);
            pick = players[k];
            if (!SceneObject.Exists(pick)) players.RemoveAt(k);
        }
        return SceneObject.Exists(pick) ? pick : null;
    }

    /// <summary>Another flight to the current target; nothing in the game calls it.</summary>
    void gotoaim() => StartRoutine(bounce(), nameof(bounce));

    /// <summary>One flight: a pass homing in on a ball player (who can be hurt until it arrives), or a
    /// fast throw at the point above the hero, which hands over to a ball player's slam.</summary>
    IEnumerator<Wait> bounce()
    {
        float move = 0;
        iscd = true;
        var target = ower;
        bool atHero = DataBase.FindPlayer() is { } hero && target == hero.SceneObject;
        var receiver = atHero ? null : target.GetComponent<Base>();
        if (receiver != null) receiver.God = false;
        Tweens.Float(0, 1, atHero ? ThrowSeconds : PassSeconds, v => move = v, SceneObject).SetEase(Ease.Linear);

        var start = beforpos;
        var end = atHero ? target.Transform.Position + AboveHero : target.Transform.Position;
        var mid = MyTools.GetBetweenPoint(start, end, 0.5f)
                  + new Vector3(0, Vector3.Distance(target.Transform.Position, Transform.Position) + ArcLift, 0);
        while (move < 1)
        {
            // a target that is gone leaves the ball flying to where it was last
            if (SceneObject.Exists(target) && (!atHero || move < FollowUntil))
                end = target.Transform.Position + (atHero ? AboveHero : Vector3.Zero);
            Transform.Position = MyTools.GetBezierPoint(move, start, mid, end);
            yield return Wait.Seconds(FlightStep);
        }
        // the last step fell short of the end (a fast throw by more than a unit): the flight ends there
        Transform.Position = end;
        if (!atHero)
        {
            iscd = false;
            if (receiver != null) receiver.God = true;
        }
        else HandToSlam();

        beforpos = end;
        ower = null;
        DataBase.AudioCenter.PlaySound(DribbleSound, Transform.Position);
        playtime++;
    }

    /// <summary>The end of a throw: a ball player slams down where it came; with nobody left the
    /// ball stays put for good.</summary>
    void HandToSlam()
    {
        var g = getplayer();
        if (g == null) return;
        var slammer = g.GetComponent<basktballer>();
        if (slammer == null)
        {
            World.Log.WriteOnce("baller|" + g.Path, $"level error: {g.Path} is in DataCenter.Players without a basktballer; the ball rests");
            return;
        }
        if (g.GetComponent<Base>() is { } b) b.isstop = true;
        slammer.Attack(SceneObject);
    }
}

/// <summary>
/// A ball player's slam: a trigram shockwave where it stood, a teleport to the ball above the
/// hero, and a crash down onto the hero's spot with a second shockwave. Ball players join the
/// registry's <see cref="DataCenter.Players"/> when they start, in the order they were placed.
/// </summary>
// The game names this component in lower case; the level files use the name as it stands.
#pragma warning disable CS8981
[Level.LevelComponent]
public class basktballer : Component
{
    const string CastSound = "释放魔法火焰术2";
    const string TeleportSound = "传送";
    const string CrashSound = "爆炸碎石";
    /// <summary>The drop from the ball to the hero's spot.</summary>
    const float Drop = 7f;
    const float BallDropSeconds = 0.2f;
    const float SlamSeconds = 0.1f;
    const float FlashLife = 1f;
    const float BeforeBoom = 0.05f;
    const float AfterBoom = 0.5f;
    static readonly Vector3 SmashOffset = new(0, -1, 0.7f);

    /// <summary>The ball of the slam under way, which waits for the slam before it plays on.</summary>
    篮球 slamBall;

    protected override void OnStart()
    {
        var players = DataBase.DC?.Players;
        if (players != null && !players.Contains(SceneObject)) players.Add(SceneObject);
    }

    /// <summary>Slams down from the ball <paramref name="bask"/>; the ball calls it at the end of a throw.</summary>
    public void Attack(SceneObject bask) => StartRoutine(beginattack(bask), nameof(beginattack));

    IEnumerator<Wait> beginattack(SceneObject bask)
    {
        var dc = DataBase.DC;
        var audio = DataBase.AudioCenter;
        slamBall = bask.GetComponent<篮球>();
        var p = bask.Transform.Position;
        audio.PlaySound(CastSound);
        Boom(dc.SpawnFx("八卦", Transform.Position, FlashLife));

        Transform.Position = p;
        audio.PlaySound(TeleportSound);
        SkillSupport.Carried<传送>(dc.SpawnFx("传送", Transform.Position, FlashLife)).翻转 = true;

        float heroZ = DataBase.FindPlayer() is { } hero ? hero.Transform.Position.Z : p.Z;
        Tweens.Move(bask.Transform, new Vector3(p.X, p.Y - Drop, p.Z), BallDropSeconds);
        yield return Wait.For(Tweens.Move(Transform, new Vector3(p.X, p.Y - Drop, heroZ), SlamSeconds));

        audio.PlaySound(CrashSound);
        // the smash ends by its own life, also when this slam is cut short before it booms
        var smash = SkillSupport.CloneTemplate(World, "砸击");
        yield return Wait.Seconds(BeforeBoom);

        smash.Transform.Position = Transform.Position + SmashOffset;
        Boom(smash);
        yield return Wait.Seconds(AfterBoom);

        EndSlam();
        if (GetComponent<Base>() is { } b) b.isstop = false;
    }

    void Boom(SceneObject effect)
    {
        var wave = SkillSupport.Carried<波>(effect);
        wave.shooter = SceneObject;
        wave.Boom();
    }

    /// <summary>The ball plays on once the slam is over.</summary>
    void EndSlam()
    {
        if (slamBall != null) slamBall.iscd = false;
        slamBall = null;
    }

    /// <summary>A slam cut short (the ball player taken off the street): the ball is let go all
    /// the same; the trigram, the flash and the smash it made end by their own lives.</summary>
    protected override void OnDisable() => EndSlam();
}
