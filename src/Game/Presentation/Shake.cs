using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Jitters its own object: from start (and again on every <see cref="Shake"/>), every
/// <see cref="shakeDertaTime"/> seconds for <see cref="shakeTime"/> seconds, the object is put at
/// a random offset from where it was, along its own right and up, then put back.
/// </summary>
// The game names this component in lower case; the level files use the name as it stands.
#pragma warning disable CS8981
[Level.LevelComponent]
public class shake : Component
{
    /// <summary>Largest offset along the object's own right (x) and up (y).</summary>
    public Vector2 shakeRate = new(1e-5f, 1e-5f);
    /// <summary>The waits add up to this many seconds, then the shaking stops.</summary>
    public float shakeTime = 8f;
    /// <summary>Seconds between two offsets.</summary>
    public float shakeDertaTime = 0.01f;

    protected override void OnStart() => Shake();

    /// <summary>Starts one more shaking run beside any that is running.</summary>
    public void Shake() => StartRoutine(Shaking(), "Shaking");

    IEnumerator<Wait> Shaking()
    {
        if (!(shakeDertaTime > 0))
        {
            World.Log.WriteOnce("shake-step|" + SceneObject.Path,
                $"level error: {SceneObject.Path} shake.shakeDertaTime is {shakeDertaTime}; it must be above 0, so it does not shake");
            yield break;
        }
        var rest = Transform.LocalPosition;
        for (float t = 0; t < shakeTime; t += shakeDertaTime)
        {
            var random = World.Random;
            float right = random.Range(-shakeRate.X, shakeRate.X);
            float up = random.Range(-shakeRate.Y, shakeRate.Y);
            Transform.LocalPosition = rest + Transform.Right * right + Transform.Up * up;
            yield return Wait.Seconds(shakeDertaTime);
        }
        Transform.LocalPosition = rest;
    }
}
