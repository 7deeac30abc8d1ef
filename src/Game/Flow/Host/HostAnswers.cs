using FistStreet.Engine;

namespace FistStreet.Game.Flow;

/// <summary>
/// The only answers the host may give, each an operation on an object found by name with one
/// text: the revive on the bridge and the three publisher panels' settings. Any other name is
/// refused by the engine; the text is handed over as data, never read as a name.
/// </summary>
public static class HostAnswers
{
    public static readonly string[] Names = { "CallBack_Relive", "setEmail", "setMoreGame", "setPolicy" };

    public static void Declare(World world)
    {
        world.Host.DeclareAnswer("CallBack_Relive", (o, _) => On<ADSS>(o, "CallBack_Relive")?.CallBack_Relive());
        world.Host.DeclareAnswer("setEmail", (o, v) => On<EmailManager>(o, "setEmail")?.setEmail(v));
        world.Host.DeclareAnswer("setMoreGame", (o, v) => On<MoreGameManager>(o, "setMoreGame")?.setMoreGame(v));
        world.Host.DeclareAnswer("setPolicy", (o, v) => On<PolicyManager>(o, "setPolicy")?.setPolicy(v));
    }

    static T On<T>(SceneObject o, string operation) where T : Component
    {
        var c = o.GetComponent<T>();
        if (c == null) o.World.Log.Write($"host answer {operation} refused: '{o.Name}' has no {typeof(T).Name}");
        return c;
    }
}
