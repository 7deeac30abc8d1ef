using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Traffic;

/// <summary>
/// One car of the background traffic on its way along the route its spawner gave it (eight
/// points): it waits at the start, drives the far side of the road, comes nearer (bigger) on the
/// near side and speeds past; then, if a passer-by of the road has gone, it drives off (point 5),
/// and otherwise it crashes, spinning off the road with a bang (point 7). It is gone 17 seconds
/// after it set off. It faces the way it drives. Cars hit nobody: the crash is a show.
/// </summary>
[Level.LevelComponent]
public class Car : Component
{
    public List<Transform> points = new();
    public carSpawn CarSpawn;

    internal static readonly Vector3 NearScale = new(0.5f, 0.5f, 0.5f);
    const string DriveSound = "1_sound_trucks_moving";
    const float CrashTurn = 1000f;
    /// <summary>The move of the last leg, taken up again for the next.</summary>
    Tween drive;

    /// <summary>Sets off along the route.</summary>
    public void Move() => RunRoutine(BeginMove(), nameof(BeginMove));

    public IEnumerator<Wait> BeginMove()
    {
        if (points == null || points.Count == 0) yield break;
        yield return Drive(0, 3f);
        yield return Drive(1, 3f);
        yield return Drive(2, 3f);
        yield return Drive(3, 3f);
        Transform.LocalScale = NearScale;
        yield return Drive(4, 2f);
        DataBase.AudioCenter.PlaySound(DriveSound, Transform.Position);
        yield return Drive(6, 1f, Ease.Linear);
        if (CarSpawn != null && !CarSpawn.AllRoadmenThere()) yield return Drive(5, 2f);
        else
        {
            DataBase.DC.SpawnFx("attackfx4", Transform.Position, 1f);
            DataBase.AudioCenter.PlaySound(Enemies.EnemyBase.HitSound, Transform.Position);
            Tweens.Rotate(Transform, new Vector3(0, 0, CrashTurn), 2f).Forget();
            yield return Drive(7, 2f);
        }
        // the last leg's move is over: the world may use it for the next car
        drive.Forget();
        drive = null;
        World.Destroy(SceneObject);
    }

    /// <summary>The move to route point <paramref name="i"/>, facing that way; the routine waits for it.</summary>
    Wait Drive(int i, float seconds, Ease? ease = null)
    {
        var to = points[i].Position;
        float dx = to.X - Transform.Position.X;
        var look = GetComponent<SpriteRenderer>();
        if (look != null && dx != 0) look.FlipX = dx < 0;
        var move = drive = Tweens.Move(Transform, to, seconds, drive);
        if (ease is { } e) move.SetEase(e);
        return Wait.For(move);
    }
}
