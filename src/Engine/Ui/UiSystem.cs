using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// Screen-space UI and its event system. Elements are laid out in reference pixels of a
/// 1440 x 720 canvas; the host's window shows the canvas scaled uniformly so its height fits
/// (<see cref="ScaleFactor"/>), so a wider window shows a wider canvas and anchors keep elements on
/// their edges.
///
/// Routing (at the start of each frame, after the input model has made this frame's touches):
/// - A touch that begins over a raycast target is taken by the front-most one. The press goes to
///   the first button or slider on that element's object or its ancestors: it becomes pressed and
///   selected; a slider jumps to the finger. A non-interactable button takes the press and does
///   nothing, and so does an element with no button or slider above it (a panel shields what is
///   behind it).
/// - While the finger stays down a button is <see cref="UiButton.Pressed"/> only when the finger is
///   still over it; a slider follows the finger.
/// - Lifting the finger over the button it pressed clicks it. A cancelled touch never clicks.
/// - Each finger works on its own, so a thumb can hold the run button while another presses attack.
///
/// Selection: <see cref="Selected"/> is the button or slider last pressed (by a finger, the pointer or
/// <see cref="Click"/>). It stays selected until another one is pressed; pressing empty space or an
/// element that takes no presses leaves it as it is. A destroyed element is no longer selected.
///
/// Focus: the front-most <see cref="UiFocusGroup"/> with a button to show has one focused button
/// (<see cref="Focused"/>), which the keys and the pad move and click after the touches are routed
/// (see the group's notes); a button pressed by a finger or the pointer takes the focus. Without
/// such a group nothing has the focus and the keys are left to play.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1440f;
    public const float ReferenceHeight = 720f;

    struct Capture
    {
        public bool Used;
        public int FingerId;
        public UiElement? Target; // the button or slider the press went to; null when the press was shielded
        public bool Over;         // the finger is over its target this frame
    }

    readonly World world;
    readonly List<UiElement> ordered = new(64);  // active elements, back to front
    readonly List<UiElement> elements = new(64); // every element of the scene (destroyed ones until the next look)
    readonly List<SceneObject> roots = new(16);
    long orderedAt = -1;                          // the hierarchy version the list was made at
    readonly Capture[] captures = new Capture[InputModel.MaxFingers];
    readonly List<UiButton> pressedButtons = new(InputModel.MaxFingers);
    readonly bool[] keysHeld = new bool[Enum.GetValues<Key>().Length];
    UiElement? selected;
    UiButton? hovered;
    readonly List<(UiFocusGroup Group, int Sort, int Index)> groups = new(8);
    readonly List<UiButton> focusable = new(16);
    UiFocusGroup? focusGroup;
    UiButton? focused;
    int stickX, stickY;
    long backFrame = -1;

    internal UiSystem(World world) { this.world = world; }

    // ---------------------------------------------------------------- canvas

    /// <summary>How wide a text is drawn, in reference pixels, at a letter height in reference
    /// pixels. The host that draws the texts sets it from its fonts; until then (and headless) it
    /// is an estimate from the number of letters.</summary>
    public Func<string, float, float> MeasureText { get; set; } = (text, size) => (text?.Length ?? 0) * size * 0.55f;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor => world.Input.ScreenHeight / ReferenceHeight;
    /// <summary>Width of the canvas in reference pixels (1440 at 2:1, more on wider windows).</summary>
    public float CanvasWidth => world.Input.ScreenWidth / ScaleFactor;
    public UiRect CanvasRect => new(0, 0, CanvasWidth, ReferenceHeight);
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    // ---------------------------------------------------------------- queries

    /// <summary>The button or slider last pressed (see the class notes), or null.</summary>
    public UiElement? Selected
    {
        get
        {
            if (selected != null && (selected.destroyed || selected.SceneObject.IsDestroyed)) selected = null;
            return selected;
        }
        set => selected = value;
    }

    /// <summary>The focused button of the front-most panel with a focus order, or null (see the class notes).</summary>
    public UiButton? Focused => focusGroup != null && focused != null && !focused.destroyed && focused.IsActiveAndEnabled ? focused : null;

    /// <summary>True in the frame the way back of a panel was taken (by Esc, the back control or the pad's east
    /// button), so code that reads the same press for something else (Esc pauses) leaves it alone.</summary>
    public bool BackTakenThisFrame => backFrame == world.Time.Frame;

    /// <summary>Clears the list and fills it with every active raycast target under the point
    /// (screen pixels, origin bottom-left), front-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<UiElement> results)
    {
        results.Clear();
        Collect();
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var e = ordered[i];
            if (e.RaycastTarget && e.ScreenRect.Contains(screenPosition)) results.Add(e);
        }
    }

    /// <summary>The front-most active raycast target under the point, or null.</summary>
    public UiElement? Raycast(Vector2 screenPosition)
    {
        Collect();
        return FrontMost(screenPosition);
    }

    /// <summary>True while this finger's touch began on a UI raycast target (so world controls, such as
    /// the floating joystick, should leave it alone).</summary>
    public bool IsTouchOnUi(int fingerId) => FindCapture(fingerId) >= 0;

    /// <summary>Clears the list and fills it with every active element, back to front, for the host to draw.</summary>
    public void GetDrawList(List<UiElement> into)
    {
        into.Clear();
        Collect();
        for (int i = 0; i < ordered.Count; i++) into.Add(ordered[i]);
    }

    /// <summary>
    /// Clicks the active button with this name (the front-most if several share it), as a finger
    /// would: it becomes selected, its bound key is tapped and <see cref="UiButton.Clicked"/> is
    /// raised. False (logged once per name) when there is no such button or it is not interactable.
    /// </summary>
    public bool Click(string? name)
    {
        Collect();
        UiButton? button = null;
        for (int i = ordered.Count - 1; i >= 0 && button == null; i--)
            if (ordered[i] is UiButton b && b.SceneObject.Name == name) button = b;
        if (button == null)
        {
            world.Log.WriteOnce("ui|click-missing|" + name, $"ui: Click(\"{name}\"): no active button with that name");
            return false;
        }
        if (!button.Interactable)
        {
            world.Log.WriteOnce("ui|click-disabled|" + name, $"ui: Click(\"{name}\"): the button '{button.SceneObject.Path}' is not interactable");
            return false;
        }
        Activate(button);
        return true;
    }

    /// <summary>A click that comes from no finger: the button is selected and focused, its bound key tapped, its handlers called.</summary>
    void Activate(UiButton button)
    {
        selected = button;
        focused = button;
        if (button.BoundKey != Key.None) world.Input.TapKey(button.BoundKey);
        button.RaiseClicked();
    }

    // ---------------------------------------------------------------- routing

    internal void Route()
    {
        Collect();
        var input = world.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            int c = FindCapture(t.FingerId);
            if (t.Phase == TouchPhase.Began)
            {
                if (c >= 0) captures[c].Used = false; // a finger id reused before its end reached us
                Press(t);
                continue;
            }
            if (c < 0) continue;
            ref var cap = ref captures[c];
            if (cap.Target != null && !StillTakesInput(cap.Target)) cap.Target = null;
            switch (t.Phase)
            {
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Follow(ref cap, t.Position);
                    break;
                case TouchPhase.Ended:
                    Follow(ref cap, t.Position);
                    if (cap.Over && cap.Target is UiButton b) b.RaiseClicked();
                    cap.Used = false;
                    break;
                case TouchPhase.Canceled:
                    cap.Used = false;
                    break;
            }
        }
        DropLostCaptures();
        UpdatePressedButtons();
        UpdateHover();
        Navigate();
    }

    // ---------------------------------------------------------------- focus

    void Navigate()
    {
        UiFocusGroup? best = null;
        int bestSort = int.MinValue, bestIndex = -1;
        for (int i = 0; i < groups.Count; i++)
        {
            var (g, sort, index) = groups[i];
            if (sort < bestSort || (sort == bestSort && index < bestIndex)) continue;
            g.Available(focusable);
            if (focusable.Count == 0) continue;
            best = g; bestSort = sort; bestIndex = index;
        }
        if (best == null)
        {
            focusGroup = null;
            focused = null;
            return;
        }
        best.Available(focusable);
        var now = focused != null && focusable.Contains(focused) ? focused : null;
        if (best != focusGroup)
        {
            focusGroup = best;
            if (now == null)
            {
                var again = best.LastFocused ?? best.FirstButton;
                now = again != null && focusable.Contains(again) ? again : focusable[0];
            }
        }
        now ??= focusable[0];
        focused = best.LastFocused = now;

        var input = world.Input;
        var s = input.Stick;
        int sx = s.X > 0.5f ? 1 : s.X < -0.5f ? -1 : 0, sy = s.Y > 0.5f ? 1 : s.Y < -0.5f ? -1 : 0;
        int across = (input.WasPressed(Control.Right) ? 1 : 0) - (input.WasPressed(Control.Left) ? 1 : 0);
        int along = (input.WasPressed(Control.Down) ? 1 : 0) - (input.WasPressed(Control.Up) ? 1 : 0);
        if (sx != stickX) { if (sx != 0) across += sx; stickX = sx; }
        if (sy != stickY) { if (sy != 0) along -= sy; stickY = sy; }
        across = Math.Sign(across); along = Math.Sign(along);

        if (across != 0 && now.Adjustable) now.RaiseAdjusted(across);
        else if (along != 0 || across != 0)
        {
            int n = focusable.Count, at = focusable.IndexOf(now);
            focused = best.LastFocused = now = focusable[((at + (along != 0 ? along : across)) % n + n) % n];
        }

        if (input.WasPressed(Control.Confirm))
        {
            input.Consume(Control.Confirm);
            Activate(now);
            return;
        }
        bool east = input.WasButtonPressed(GamepadButton.East);
        if (input.WasPressed(Control.Back) || input.WasPressed(Control.Pause) || east)
        {
            var back = best.BackButton;
            if (back == null) return;
            backFrame = world.Time.Frame;
            input.Consume(Control.Back);
            if (east) input.Consume(input.GamepadBinding(GamepadButton.East));
            Activate(back);
        }
    }

    /// <summary>The button under the pointer shows its hover look while nothing presses it.</summary>
    void UpdateHover()
    {
        var hit = FrontMost(world.Input.PointerPosition);
        var now = hit != null ? PressTarget(hit) as UiButton : null;
        if (now != null && now.Pressed) now = null;
        if (hovered != null && hovered != now) hovered.Hovered = false;
        hovered = now;
        if (now != null) now.Hovered = true;
    }

    void Press(Touch t)
    {
        var hit = FrontMost(t.Position);
        if (hit == null) return;
        int c = FreeCapture();
        if (c < 0) return; // cannot happen: there are as many captures as fingers
        var target = PressTarget(hit);
        captures[c] = new Capture { Used = true, FingerId = t.FingerId, Target = target, Over = target != null };
        if (target == null) return;
        selected = target;
        if (target is UiButton b) focused = b;
        if (target is UiSlider s) s.DragTo(t.Position.X);
    }

    void Follow(ref Capture cap, Vector2 position)
    {
        switch (cap.Target)
        {
            case UiSlider s:
                s.DragTo(position.X);
                break;
            case UiButton b:
                var hit = FrontMost(position);
                cap.Over = hit != null && PressTarget(hit) == b;
                break;
        }
    }

    /// <summary>The button or slider a press on this element goes to: the first on its object or an
    /// ancestor; null when there is none or it is not interactable.</summary>
    static UiElement? PressTarget(UiElement hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case UiButton b when b.IsActiveAndEnabled: return b.Interactable ? b : null;
                    case UiSlider s when s.IsActiveAndEnabled: return s.Interactable ? s : null;
                }
            }
        }
        return null;
    }

    static bool StillTakesInput(UiElement e) => !e.destroyed && e.IsActiveAndEnabled && e switch
    {
        UiButton b => b.Interactable,
        UiSlider s => s.Interactable,
        _ => false,
    };

    UiElement? FrontMost(Vector2 screenPosition)
    {
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var e = ordered[i];
            if (e.RaycastTarget && e.ScreenRect.Contains(screenPosition)) return e;
        }
        return null;
    }

    // A finger that left the touch list without an end (the host never reported it again after a reuse) lets go.
    void DropLostCaptures()
    {
        var input = world.Input;
        for (int c = 0; c < captures.Length; c++)
            if (captures[c].Used && !input.TryGetTouch(captures[c].FingerId, out _)) captures[c].Used = false;
    }

    /// <summary>Sets the pressed state of every button and holds the keys bound to the pressed ones.</summary>
    void UpdatePressedButtons()
    {
        for (int i = 0; i < pressedButtons.Count; i++) pressedButtons[i].Pressed = false;
        pressedButtons.Clear();
        Array.Clear(keysHeld);
        for (int c = 0; c < captures.Length; c++)
        {
            ref var cap = ref captures[c];
            if (!cap.Used || !cap.Over || cap.Target is not UiButton b || !StillTakesInput(b)) continue;
            if (!b.Pressed) { b.Pressed = true; pressedButtons.Add(b); }
            if (b.BoundKey != Key.None) keysHeld[(int)b.BoundKey] = true;
        }
        var input = world.Input;
        for (int k = 1; k < keysHeld.Length; k++)
            if (keysHeld[k] != input.IsHeldBy((Key)k, InputSource.Ui)) input.SetKey((Key)k, keysHeld[k], InputSource.Ui);
    }

    int FindCapture(int fingerId)
    {
        for (int c = 0; c < captures.Length; c++)
            if (captures[c].Used && captures[c].FingerId == fingerId) return c;
        return -1;
    }

    int FreeCapture()
    {
        for (int c = 0; c < captures.Length; c++)
            if (!captures[c].Used) return c;
        return -1;
    }

    // ---------------------------------------------------------------- collection

    /// <summary>Fills <see cref="ordered"/> with the active elements, back to front.</summary>
    internal void Register(UiElement e) => elements.Add(e);

    /// <summary>Makes the list of active elements again when the hierarchy changed since it was
    /// made: the scene's roots that hold an element are walked in the scene's order (the order
    /// they were made in), as a walk of every root would find them.</summary>
    void Collect()
    {
        long version = world.HierarchyVersion;
        if (orderedAt == version && SortOrdersKept()) return;
        orderedAt = version;
        ordered.Clear();
        groups.Clear();
        roots.Clear();
        int kept = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.destroyed || e.SceneObject.IsDestroyed) continue;
            elements[kept++] = e;
            e.sortOrderSeen = e.SortOrder;
            var t = e.SceneObject.Transform;
            while (t.Parent != null) t = t.Parent;
            roots.Add(t.SceneObject);
        }
        elements.RemoveRange(kept, elements.Count - kept);
        roots.Sort(ById);
        int index = 0;
        for (int i = 0; i < roots.Count; i++)
            if (i == 0 || roots[i].Id != roots[i - 1].Id) Visit(roots[i], 0, ref index);
        ordered.Sort(DrawOrder);
    }

    /// <summary>True when no element's <see cref="UiElement.SortOrder"/> changed since the list was made.</summary>
    bool SortOrdersKept()
    {
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].SortOrder != elements[i].sortOrderSeen) return false;
        return true;
    }

    static readonly Comparison<SceneObject> ById = static (a, b) => a.Id.CompareTo(b.Id);

    void Visit(SceneObject o, int parentSort, ref int index)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        int childSort = parentSort;
        bool first = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement e || e.destroyed) continue;
            e.effectiveSort = parentSort + e.SortOrder;
            e.hierarchyIndex = index++;
            if (first) { childSort = e.effectiveSort; first = false; }
            if (e.Enabled) ordered.Add(e);
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiFocusGroup g && g.Enabled && !g.destroyed) groups.Add((g, childSort, index));
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject, childSort, ref index);
    }

    // A cached delegate: sorting with an IComparer would wrap it in a new delegate every call.
    static readonly Comparison<UiElement> DrawOrder = static (a, b) =>
    {
        int c = a.effectiveSort.CompareTo(b.effectiveSort);
        return c != 0 ? c : a.hierarchyIndex.CompareTo(b.hierarchyIndex);
    };
}
