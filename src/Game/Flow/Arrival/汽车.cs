using FistStreet.Engine;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;

namespace FistStreet.Game.Flow;

/// <summary>
/// The opening car: it drives in with its wheels spinning (the camera rides along until the game
/// begins), stops, plays the frame animation of its first child, waits, speeds off to the right
/// and is removed.
/// </summary>
[LevelComponent]
public sealed class 汽车 : Component
{
    const float DriveIn = 38f, DriveInSeconds = 4f;
    const float StopSeconds = 1.5f;
    const float DriveOff = 70f, DriveOffSeconds = 4f;
    const float WheelTurn = 3000f, WheelSeconds = 8f;

    /// <summary>The wheels (at least two) that spin while it drives.</summary>
    public SceneObject[] 轮胎;

    Tween drivecar;

    protected override void OnStart()
    {
        StartRoutine(动画(), nameof(动画));
        if (轮胎 == null || 轮胎.Length < 2)
        {
            World.Log.WriteOnce("car-wheels|" + SceneObject.Path, $"level error: {SceneObject.Path} 汽车.轮胎 needs two wheels; they do not spin");
            return;
        }
        for (int i = 0; i < 2; i++)
            if (轮胎[i]) Tweens.Rotate(轮胎[i].Transform, new System.Numerics.Vector3(0, 0, WheelTurn), WheelSeconds);
    }

    IEnumerator<Wait> 动画()
    {
        float x = Transform.Position.X;
        drivecar = Tweens.MoveX(Transform, x + DriveIn, DriveInSeconds).SetEase(Ease.OutSine);
        yield return Wait.For(drivecar);
        drivecar.Kill();
        drivecar = null;
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.GetComponent<NormalAnimation>()?.Play();
        yield return Wait.Seconds(StopSeconds);
        x = Transform.Position.X;
        yield return Wait.For(Tweens.MoveX(Transform, x + DriveOff, DriveOffSeconds).SetEase(Ease.InSine));
        World.Destroy(SceneObject);
    }
}
