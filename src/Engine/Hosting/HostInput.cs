using System.Numerics;

namespace FistStreet.Engine.Hosting;

/// <summary>
/// The one way input reaches a world from a host: the window's devices and a script are both
/// turned into <see cref="InputEvent"/>s and applied here, so a recorded window session and its
/// replay feed the game exactly the same calls. Keys are held with the keyboard source and gamepad
/// buttons reach the model as gamepad buttons (the model works out the controls); fingers
/// keep their last reported down state so a "move" moves a finger (or, for finger 0 while up, the
/// pointer) without pressing it.
/// </summary>
public sealed class HostInput
{
    readonly World world;
    readonly Dictionary<int, bool> fingerDown = new();

    public HostInput(World world) { this.world = world; }

    /// <summary>Applies one event now (before the world's frame). A press here is a plain down:
    /// the <see cref="ScriptPlayer"/> schedules its release for the next frame.</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Key:
                world.Input.SetKey(e.Key, e.Action != InputAction.Up);
                break;
            case InputEventKind.Pad:
                world.Input.SetGamepadButton(e.Button, e.Action != InputAction.Up);
                break;
            case InputEventKind.Click:
                world.Ui.Click(e.Element);
                break;
            case InputEventKind.Touch:
                bool down = e.Action switch
                {
                    InputAction.Down or InputAction.Press => true,
                    InputAction.Up => false,
                    _ => fingerDown.TryGetValue(e.Finger, out bool d) && d,
                };
                fingerDown[e.Finger] = down;
                world.Input.SetFinger(e.Finger, down, e.Position);
                break;
            case InputEventKind.Stick:
                world.Input.SetStick(e.Position);
                break;
            case InputEventKind.Screen:
                world.Input.SetScreenSize((int)e.Position.X, (int)e.Position.Y);
                break;
            case InputEventKind.Focus:
                if (e.Action == InputAction.Up)
                {
                    world.Input.ReleaseAll();
                    fingerDown.Clear();
                }
                break;
        }
    }
}

/// <summary>
/// Plays a script into a session frame by frame: the events of each frame in file order, after the
/// releases of the previous frame's presses.
/// </summary>
public sealed class ScriptPlayer
{
    readonly InputScript script;
    readonly List<InputEvent> releases = new();
    int next;

    public ScriptPlayer(InputScript script) { this.script = script; }

    public bool Finished => next >= script.Events.Count && releases.Count == 0;

    /// <summary>Adds the events due at this frame (presses become a down now and an up next frame).</summary>
    public void TakeFrame(long frame, List<InputEvent> into)
    {
        for (int i = 0; i < releases.Count; i++) into.Add(releases[i].AtFrame(frame));
        releases.Clear();
        var events = script.Events;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            if (e.Action == InputAction.Press && e.Kind != InputEventKind.Click)
            {
                into.Add(e.AtFrame(frame).WithAction(InputAction.Down));
                releases.Add(e.WithAction(InputAction.Up));
            }
            else into.Add(e.AtFrame(frame));
        }
    }
}
