using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Input;

/// <summary>
/// Routes fingers to touch widgets. Each frame, before the fixed steps, a finger that comes down is bound to the touch
/// widgets under it (front-most first; a widget already held by another finger is passed over,
/// and a swallowing widget ends the search), and from then on that finger's moves and its release
/// go to exactly those widgets, whatever it passes over later. Each finger has its own widgets.
///
/// A cancelled touch (the window lost focus, the system took the touch) ends its binding as a
/// release does: the widgets get their end call and are free again, so the stick never goes on
/// steering by itself for a finger that will never be lifted.
///
/// Keys and the gamepad reach the widgets through the same path (<see cref="Route"/>), with a
/// finger id of their own; see <see cref="DeviceControls"/>.
/// </summary>
[Level.LevelComponent]
public class TouchManager : Component
{
    /// <summary>The widgets bound to each finger that is down, in binding order.</summary>
    internal Dictionary<int, List<JoyStickButton>> dicJoyStick;

    readonly List<UiElement> hits = new();
    readonly Stack<List<JoyStickButton>> spareLists = new();

    protected override void OnStart() => dicJoyStick = new Dictionary<int, List<JoyStickButton>>();

    // Before the frame's fixed steps, so a finger that moves the stick moves the hero in the same frame.
    protected override void OnInput()
    {
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            Route(t.FingerId, t.Phase, t.Position);
        }
    }

    /// <summary>Applies one finger's phase: binds on Began, routes Moved, ends and unbinds on Ended
    /// and Canceled; Stationary does nothing.</summary>
    internal void Route(int fingerId, TouchPhase phase, Vector2 position)
    {
        if (dicJoyStick == null) return; // not started yet
        switch (phase)
        {
            case TouchPhase.Began:
                // An id that comes down again while still bound lost its end somewhere: end it first.
                if (dicJoyStick.ContainsKey(fingerId)) EndTouch(fingerId, position);
                CheckAndRegist(fingerId, position);
                CallTouchBegan(fingerId, position);
                break;
            case TouchPhase.Moved:
                CallTouchMove(fingerId, position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                EndTouch(fingerId, position);
                break;
        }
    }

    /// <summary>True while at least one widget is bound to the finger.</summary>
    internal bool IsBound(int fingerId) => dicJoyStick != null && dicJoyStick.ContainsKey(fingerId);

    void EndTouch(int fingerId, Vector2 position)
    {
        CallTouchEnd(fingerId, position);
        RemoveRegist(fingerId);
    }

    void CheckAndRegist(int fingerId, Vector2 position)
    {
        World.Ui.RaycastAll(position, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var widget = hits[i].SceneObject.GetComponent<JoyStickButton>();
            if (widget == null || widget.active) continue;
            widget.active = true;
            if (!dicJoyStick.TryGetValue(fingerId, out var list))
            {
                list = spareLists.Count > 0 ? spareLists.Pop() : new List<JoyStickButton>(2);
                dicJoyStick.Add(fingerId, list);
            }
            list.Add(widget);
            if (widget.swallowTouch) break;
        }
        hits.Clear();
    }

    void CallTouchBegan(int fingerId, Vector2 position) => Call(fingerId, TouchPhase.Began, position);
    void CallTouchMove(int fingerId, Vector2 position) => Call(fingerId, TouchPhase.Moved, position);
    void CallTouchEnd(int fingerId, Vector2 position) => Call(fingerId, TouchPhase.Ended, position);

    void Call(int fingerId, TouchPhase phase, Vector2 position)
    {
        if (!dicJoyStick.TryGetValue(fingerId, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var widget = list[i];
            if (!widget.SceneObject) continue; // destroyed while held
            // One widget's failure must not keep the finger's other widgets from their calls.
            try
            {
                switch (phase)
                {
                    case TouchPhase.Began: widget.OnTouchBegan(position); break;
                    case TouchPhase.Moved: widget.OnTouchMove(position); break;
                    default: widget.OnTouchEnd(position); break;
                }
            }
            catch (Exception e)
            {
                World.Log.Fault(widget.SceneObject.Name, widget.GetType().Name + "." + PhaseOperation(phase), e);
            }
        }
    }

    static string PhaseOperation(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => nameof(JoyStickButton.OnTouchBegan),
        TouchPhase.Moved => nameof(JoyStickButton.OnTouchMove),
        _ => nameof(JoyStickButton.OnTouchEnd),
    };

    void RemoveRegist(int fingerId)
    {
        if (!dicJoyStick.Remove(fingerId, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i].active = false;
        list.Clear();
        spareLists.Push(list);
    }
}
