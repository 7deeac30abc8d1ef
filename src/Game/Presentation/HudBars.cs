using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Keeps the two health bars at the top readable and out of the way, for the eye only:
/// <list type="bullet">
/// <item>they narrow (down from their full <see cref="FullWidth"/>) so neither reaches the pause
/// button between them, whatever the window's shape or size;</item>
/// <item>the enemy bar shows only while it has a fighter to show;</item>
/// <item>a bar fades to about a third while a fighter or something to pick up is behind it, and
/// comes back when it has gone.</item>
/// </list>
/// </summary>
[Level.LevelComponent]
public sealed class HudBars : Component
{
    /// <summary>The bars' width with room to spare, in reference pixels.</summary>
    public float FullWidth = 452f;
    /// <summary>The space left between a bar and the pause button, in reference pixels.</summary>
    public float Gap = 16f;
    /// <summary>How opaque a bar is drawn while something that matters is behind it.</summary>
    public float Covered = 0.35f;
    /// <summary>Seconds a bar takes to fade from whole to covered (or back).</summary>
    public float FadeSeconds = 0.2f;

    /// <summary>How far the bar inside a frame stays from the frame's two ends, in reference pixels.</summary>
    const float Inset = 44f;

    UiElement heroFrame, enemyFrame, pause;
    UiElement heroBar, enemyBar;
    float heroOpacity = 1f, enemyOpacity;
    readonly List<SpriteRenderer> parts = new();

    protected override void OnStart()
    {
        heroFrame = Element("HealthFrame");
        enemyFrame = Element("EnemyFrame");
        pause = Element("Button_Pause");
        heroBar = Element("HealthBar");
        enemyBar = Element("NormalBar");
    }

    UiElement Element(string name)
    {
        var e = World.Find(name)?.GetComponent<UiElement>();
        if (e == null) World.Log.WriteOnce("hud|" + name, $"level error: no UI element named '{name}', so the bars cannot be kept clear of it");
        return e;
    }

    protected override void OnFrame()
    {
        Fit();
        float step = World.Time.UnscaledDeltaTime / MathF.Max(1e-3f, FadeSeconds) * (1f - Covered);
        if (heroFrame != null)
        {
            heroOpacity = Toward(heroOpacity, Behind(heroFrame) ? Covered : 1f, step);
            heroFrame.Opacity = heroOpacity;
        }
        if (enemyFrame != null)
        {
            bool shows = DataBase.NormalBarFighter is { } f && f.SceneObject.ActiveInHierarchy;
            // it appears at once with its fighter and goes with him
            float target = !shows ? 0f : Behind(enemyFrame) ? Covered : 1f;
            enemyOpacity = !shows ? 0f : enemyOpacity <= 0f ? target : Toward(enemyOpacity, target, step);
            enemyFrame.Opacity = enemyOpacity;
        }
    }

    static float Toward(float v, float target, float step) => v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    /// <summary>Narrows both bars to the room between the canvas's side and the pause button.</summary>
    void Fit()
    {
        if (heroFrame == null || enemyFrame == null) return;
        float middle = World.Ui.CanvasWidth * 0.5f;
        float pauseHalf = pause != null ? pause.Size.X * 0.5f : 0f;
        float room = middle - pauseHalf - Gap - MathF.Abs(heroFrame.Offset.X);
        float width = Math.Clamp(room, Inset * 2, FullWidth);
        Narrow(heroFrame, heroBar, width);
        Narrow(enemyFrame, enemyBar, width);
    }

    static void Narrow(UiElement frame, UiElement bar, float width)
    {
        frame.Size = new Vector2(width, frame.Size.Y);
        if (bar != null) bar.Size = new Vector2(width - Inset, bar.Size.Y);
    }

    /// <summary>True when a fighter or a lying thing is drawn under the element's rect.</summary>
    bool Behind(UiElement e)
    {
        var camera = World.Camera;
        if (camera == null || DataBase.DC == null) return false;
        var r = e.ScreenRect;
        int w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        var lo = camera.ScreenToWorld(new Vector2(r.X, r.Y), w, h);
        var hi = camera.ScreenToWorld(new Vector2(r.X + r.Width, r.Y + r.Height), w, h);
        return AnyUnder(DataBase.AllEnemy, lo, hi) || AnyUnder(DataBase.CanInteractive, lo, hi);
    }

    bool AnyUnder(List<SceneObject> list, Vector3 lo, Vector3 hi)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!SceneObject.Exists(o) || !o.ActiveInHierarchy) continue;
            parts.Clear();
            o.GetComponentsInChildren(parts);
            foreach (var p in parts)
            {
                if (!SpriteDrawList.WorldBounds(p, out var min, out var max)) continue;
                if (max.X > lo.X && min.X < hi.X && max.Y > lo.Y && min.Y < hi.Y) return true;
            }
        }
        return false;
    }
}
