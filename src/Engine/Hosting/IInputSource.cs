namespace FistStreet.Engine.Hosting;

/// <summary>
/// Something that plays at the controls: once a frame, before the world's frame, it looks at the
/// world and adds the input events a player would make now (key downs and ups, clicks on named
/// elements). The session applies and records them like a device's, so a recording of it replays
/// as a plain script. It must not change the world itself.
/// </summary>
public interface IInputSource
{
    void TakeFrame(World world, List<InputEvent> into);
}
