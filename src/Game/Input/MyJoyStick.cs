using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Input;

/// <summary>
/// The floating steering stick on the joystick panel. A finger that comes down anywhere on the
/// panel takes the stick: the base jumps under the finger, the knob follows the finger up to
/// <see cref="maxDis"/> from the base's centre, and on release both go back to rest. The output is
/// one direction shared by every stick, <see cref="GetMoveVec"/>: zero, or the unit vector from
/// where the finger came down towards where it is now. It is a direction only, never a strength:
/// any movement at all gives a full-length vector.
///
/// The panel's object needs a first child, the base, and the base a first child, the knob.
/// The stick's transforms live in the UI layer's coordinates, the canvas's reference pixels
/// (screen pixels divided by the UI scale factor), so the knob's reach is the same on every window
/// size. When the base and the knob carry UI elements, those are moved with the transforms so the
/// drawing shows where they are.
/// </summary>
[Level.LevelComponent]
public class MyJoyStick : JoyStickButton
{
    TouchManager touchManager;
    Transform rockerBg;
    Transform rocker;
    Vector3 defaultVec;
    Vector2 beginPos;

    /// <summary>Farthest the knob goes from the base's centre, in the base's local units.</summary>
    public float maxDis;

    // The direction, the switch and the listeners are the world's (every stick of a world shares them).
    GameState State => GameState.Of(World);
    Vector2 vector { get => State.StickDirection; set => State.StickDirection = value; }

    /// <summary>False until a stick has started (in the world running on this thread).</summary>
    public static bool isEnable { get => GameState.Current?.StickEnabled ?? false; set => GameState.Running.StickEnabled = value; }

    /// <summary>A finger took the stick.</summary>
    public static event Action OnJoystickMoveStart { add => GameState.Running.StickMoveStart += value; remove => GameState.Running.StickMoveStart -= value; }
    /// <summary>Every frame while the direction is not zero.</summary>
    public static event Action OnJoystickMove { add => GameState.Running.StickMove += value; remove => GameState.Running.StickMove -= value; }
    /// <summary>The finger let go.</summary>
    public static event Action OnJoystickMoveEnd { add => GameState.Running.StickMoveEnd += value; remove => GameState.Running.StickMoveEnd -= value; }

    // The drawing of the base and the knob, and where their layout put them at rest.
    UiElement baseElement, knobElement;
    Vector2 baseRestOffset, knobRestOffset;

    /// <summary>Below this squared length a direction counts as zero.</summary>
    const float ZeroSquared = 9.9999994e-11f;
    const float ZeroLength = 1e-5f;

    public MyJoyStick()
    {
        maxDis = 100;
        swallowTouch = true;
    }

    /// <summary>The steering direction the hero reads: zero or of unit length.</summary>
    public static Vector2 GetMoveVec => GameState.Current?.StickDirection ?? Vector2.Zero;

    protected override void OnStart()
    {
        Init();
        State.StickEnabled = true;
        rockerBg = Transform.GetChild(0);
        rocker = rockerBg.GetChild(0);
        TakeLayout();
        defaultVec = rockerBg.Position;
        vector = Vector2.Zero;
    }

    /// <summary>Finds the dispatcher, or makes one, and hands the keys and the pad this stick.</summary>
    void Init()
    {
        touchManager = World.FindComponent<TouchManager>();
        if (touchManager == null) touchManager = World.CreateObject("TouchManager").AddComponent<TouchManager>();
        var devices = touchManager.GetComponent<DeviceControls>() ?? touchManager.SceneObject.AddComponent<DeviceControls>();
        if (devices.joystick == null || !devices.joystick.SceneObject) devices.joystick = this;
    }

    // With UI elements, the base's transform starts where the layout drew it.
    void TakeLayout()
    {
        baseElement = rockerBg.SceneObject.GetComponent<UiElement>();
        knobElement = rocker.SceneObject.GetComponent<UiElement>();
        if (baseElement != null)
        {
            baseRestOffset = baseElement.Offset;
            var centre = baseElement.CanvasRect.Centre;
            rockerBg.Position = new Vector3(centre.X, centre.Y, rockerBg.Position.Z);
        }
        if (knobElement != null) knobRestOffset = knobElement.Offset;
    }

    public override void OnTouchBegan(Vector2 position)
    {
        if (!State.StickEnabled) return;
        beginPos = position;
        var p = World.Ui.ScreenToCanvas(position);
        rockerBg.Position = new Vector3(p.X, p.Y, 0);
        ShowParts();
        State.StickMoveStart?.Invoke();
    }

    public override void OnTouchMove(Vector2 position)
    {
        if (!State.StickEnabled) return;
        var d = position - beginPos;
        float distance = d.Length();
        vector = distance > ZeroLength ? d / distance : Vector2.Zero;
        var knob = vector * Math.Min(maxDis, distance / World.Ui.ScaleFactor);
        rocker.LocalPosition = new Vector3(knob.X, knob.Y, 0);
        ShowParts();
    }

    public override void OnTouchEnd(Vector2 position)
    {
        if (!State.StickEnabled) return;
        vector = Vector2.Zero;
        rockerBg.Position = defaultVec;
        beginPos = Vector2.Zero;
        rocker.LocalPosition = Vector3.Zero;
        ShowParts();
        State.StickMoveEnd?.Invoke();
    }

    protected override void OnFrame()
    {
        if (!State.StickEnabled)
        {
            vector = Vector2.Zero;
            return;
        }
        if (vector.LengthSquared() >= ZeroSquared) State.StickMove?.Invoke();
    }

    /// <summary>Where the base rests, in screen pixels: the keys and the pad touch down there.</summary>
    internal Vector2 RestScreenPosition => World.Ui.CanvasToScreen(new Vector2(defaultVec.X, defaultVec.Y));

    /// <summary>The knob's reach in screen pixels.</summary>
    internal float ReachScreen => maxDis * World.Ui.ScaleFactor;

    // The elements are laid out from their offsets: move each by how far its transform is from rest.
    void ShowParts()
    {
        if (baseElement != null)
        {
            var moved = rockerBg.Position - defaultVec;
            baseElement.Offset = baseRestOffset + new Vector2(moved.X, moved.Y);
        }
        if (knobElement != null)
        {
            var local = rocker.LocalPosition;
            knobElement.Offset = knobRestOffset + new Vector2(local.X, local.Y);
        }
    }
}
