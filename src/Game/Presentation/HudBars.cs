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
        bool shows = enemyFrame != null && DataBase.NormalBarFighter is { } f && f.SceneObject.ActiveInHierarchy;
        var (heroCovered, enemyCovered) = Behind(heroFrame, shows ? enemyFrame : null);
        if (heroFrame != null)
        {
            heroOpacity = Toward(heroOpacity, heroCovered ? Covered : 1f, step);
            heroFrame.Opacity = heroOpacity;
        }
        if (enemyFrame != null)
        {
            // it appears at once with its fighter and goes with him
            float target = !shows ? 0f : enemyCovered ? Covered : 1f;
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

    /// <summary>Whether a fighter or a lying thing is drawn under each element's rect (an element
    /// left out, null, has none), both found in one look at the street.</summary>
    (bool A, bool B) Behind(UiElement a, UiElement b)
    {
        var camera = World.Camera;
        if (camera == null || DataBase.DC == null || (a == null && b == null)) return (false, false);
        int w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        var boxA = a != null ? WorldBox(a, camera, w, h) : default;
        var boxB = b != null ? WorldBox(b, camera, w, h) : default;
        // an element left out counts as found, so the look stops once the others are
        bool underA = a == null, underB = b == null;
        Under(DataBase.AllEnemy, boxA, boxB, ref underA, ref underB);
        Under(DataBase.CanInteractive, boxA, boxB, ref underA, ref underB);
        return (a != null && underA, b != null && underB);
    }

    /// <summary>An element's rect in the world.</summary>
    readonly record struct Box(Vector2 Lo, Vector2 Hi)
    {
        public bool Meets(Vector2 min, Vector2 max) => max.X > Lo.X && min.X < Hi.X && max.Y > Lo.Y && min.Y < Hi.Y;

        /// <summary>False when the square of half side <paramref name="reach"/> round <paramref name="centre"/>
        /// is wholly outside the box (a reach that is not a number may meet it).</summary>
        public bool MayMeet(Vector2 centre, float reach)
        {
            var lo = Vector2.Min(Lo, Hi);
            var hi = Vector2.Max(Lo, Hi);
            return !(centre.X - reach > hi.X || centre.X + reach < lo.X || centre.Y - reach > hi.Y || centre.Y + reach < lo.Y);
        }
    }

    static Box WorldBox(UiElement e, Camera2D camera, int w, int h)
    {
        var r = e.ScreenRect;
        var lo = camera.ScreenToWorld(new Vector2(r.X, r.Y), w, h);
        var hi = camera.ScreenToWorld(new Vector2(r.X + r.Width, r.Y + r.Height), w, h);
        return new Box(new Vector2(lo.X, lo.Y), new Vector2(hi.X, hi.Y));
    }

    /// <summary>Sets which boxes the objects of the list are drawn under; stops once both are found.</summary>
    void Under(List<SceneObject> list, Box a, Box b, ref bool underA, ref bool underB)
    {
        for (int i = 0; i < list.Count && !(underA && underB); i++)
        {
            var o = list[i];
            if (!SceneObject.Exists(o) || !o.ActiveInHierarchy) continue;
            // most of a crowd is far from the top of the screen: passed over without placing a sprite
            float reach = SpriteDrawList.TreeReach(o, out var centre);
            bool mayA = !underA && a.MayMeet(centre, reach);
            bool mayB = !underB && b.MayMeet(centre, reach);
            if (!mayA && !mayB) continue;
            parts.Clear();
            o.GetComponentsInChildren(parts);
            foreach (var p in parts)
            {
                if (!SpriteDrawList.WorldBounds(p, out var min, out var max)) continue;
                underA |= mayA && a.Meets(min, max);
                underB |= mayB && b.Meets(min, max);
                if ((underA || !mayA) && (underB || !mayB)) break;   // nothing more to learn from this one
            }
        }
    }
}
