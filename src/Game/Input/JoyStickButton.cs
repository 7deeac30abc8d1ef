using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Input;

/// <summary>
/// A touch widget: an on-screen control that follows one finger from touch-down to release,
/// wherever the finger goes meanwhile (the floating stick is one). The <see cref="TouchManager"/>
/// binds a finger to the widgets under it when the finger comes down and routes that finger's
/// moves and its release to them. Positions are screen pixels, origin bottom-left.
/// </summary>
[Level.LevelComponent]
public class JoyStickButton : Component
{
    /// <summary>Bound to a finger. Written by the dispatcher only.</summary>
    internal bool active;

    /// <summary>When true, a finger bound to this widget is not bound to the widgets behind it as well.</summary>
    public bool swallowTouch = true;

    /// <summary>The finger this widget is bound to has just come down.</summary>
    public virtual void OnTouchBegan(Vector2 position) => World.Log.Write("OnTouchBegan By " + Name);

    /// <summary>That finger moved.</summary>
    public virtual void OnTouchMove(Vector2 position) => World.Log.Write("OnTouchMove By " + Name);

    /// <summary>That finger was lifted (or its touch was cancelled).</summary>
    public virtual void OnTouchEnd(Vector2 position) => World.Log.Write("OnTouchEnd By " + Name);

    public void setActive(bool state) => active = state;
    public bool isActive() => active;
}
