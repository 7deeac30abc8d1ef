using FistStreet.Engine;
using FistStreet.Game.Arena;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Keeps the boss fight in view at every window shape: while the boss is in the arena, the view
/// drawn is moved and, when the window is too narrow for both, widened so the hero and the boss
/// stand at least <see cref="Margin"/> units inside its left and right sides. For the eye only:
/// the camera's own place and size, which the game's rules read (the walkers' area travels with
/// the camera), stay as they are; the framing is the camera's <see cref="Camera2D.FrameOffset"/>
/// and <see cref="Camera2D.FrameHalfWidth"/>; a widened view keeps its bottom edge. Worked out at the end of each frame, after every
/// move of the frame, so the picture drawn next has it.
/// </summary>
[Level.LevelComponent]
public sealed class FightFrame : Component
{
    /// <summary>How far inside the view's sides the fighters' drawn bodies stay, in units.</summary>
    public float Margin = 3f;

    Camera2D camera;
    Boss boss;
    readonly List<SpriteRenderer> parts = new();

    protected override void OnStart()
    {
        camera = GetComponent<Camera2D>();
        StartRoutine(Framing(), nameof(Framing));
    }

    IEnumerator<Wait> Framing()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Apply();
        }
    }

    void Apply()
    {
        if (camera == null) return;
        if (!DataBase.boss)
        {
            camera.FrameOffset = default;
            camera.FrameHalfWidth = 0f;
            return;
        }
        // once he is gone (his blast takes his place) the view stays where it framed him last
        var hero = DataBase.FindPlayer();
        var fighter = hero != null ? Boss() : null;
        if (fighter == null) return;
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        Extent(hero.SceneObject, ref left, ref right);
        Extent(fighter.SceneObject, ref left, ref right);
        var (offset, halfWidth) = Fit(camera.Transform.Position.X, camera.HalfWidth, left - Margin, right + Margin);
        camera.FrameHalfWidth = halfWidth;
        // a widened view grows upwards: its bottom stays on the arena's floor
        camera.FrameOffset = new System.Numerics.Vector2(offset, camera.ViewHalfHeight - camera.OrthographicSize);
    }

    /// <summary>The move of the view's centre (from <paramref name="centre"/>) and its half-width
    /// (0: as it is) that keep [<paramref name="left"/>, <paramref name="right"/>] inside a view
    /// <paramref name="halfWidth"/> wide either side, moving it as little as it can.</summary>
    public static (float Offset, float HalfWidth) Fit(float centre, float halfWidth, float left, float right)
    {
        float need = (right - left) * 0.5f;
        float half = MathF.Max(halfWidth, need);
        float c = Math.Clamp(centre, right - half, left + half);
        return (c - centre, half > halfWidth ? half : 0f);
    }

    /// <summary>Widens [left, right] to the sprites the object draws (its own and its children's),
    /// or to its position when it draws none.</summary>
    void Extent(SceneObject o, ref float left, ref float right)
    {
        if (SpriteDrawList.TreeBounds(o, parts, out var min, out var max))
        {
            left = MathF.Min(left, min.X);
            right = MathF.Max(right, max.X);
            return;
        }
        left = MathF.Min(left, o.Transform.Position.X);
        right = MathF.Max(right, o.Transform.Position.X);
    }

    Boss Boss()
    {
        if (boss != null && SceneObject.Exists(boss.SceneObject) && boss.SceneObject.ActiveInHierarchy) return boss;
        boss = null;
        var o = World.Find("Boss");
        boss = o != null && !o.IsTemplate && o.ActiveInHierarchy ? o.GetComponent<Boss>() : null;
        return boss;
    }
}
