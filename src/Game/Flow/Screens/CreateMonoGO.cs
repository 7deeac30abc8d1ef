using FistStreet.Engine;

namespace FistStreet.Game.Flow;

/// <summary>
/// Small helpers of the screens: find-or-create for single components, and the text helpers that
/// turn place names and camera-view names into their Chinese titles.
/// </summary>
public static class CreateMonoGO
{
    /// <summary>The first active object with a <typeparamref name="T"/>; when there is none, a new
    /// object named after the type, kept across level reloads, with a fresh component.</summary>
    public static T Create<T>(World world) where T : Component, new()
    {
        var found = world.FindComponent<T>();
        if (found != null) return found;
        var o = world.CreateObject(typeof(T).Name);
        o.KeepAlive = true;
        return o.AddComponent<T>();
    }

    static readonly (string Prefix, string Title)[] Places =
    {
        ("Islands", "岛屿"), ("Training", "训练"), ("FlightSim", "飞行模拟"), ("Canyon", "峡谷"),
    };

    static readonly IReadOnlyDictionary<string, string> CameraTitles = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["wing"] = "翼", ["cinema"] = "影片", ["tower"] = "耸立", ["rear"] = "后方",
        ["runway"] = "跑道", ["back"] = "背部", ["side"] = "侧面", ["runway side"] = "跑道侧面",
    };

    /// <summary>The first known prefix is translated and the rest of the name kept.</summary>
    public static string TOCH(string s)
    {
        if (s == null) return null;
        foreach (var (prefix, title) in Places)
            if (s.StartsWith(prefix, StringComparison.Ordinal)) return title + s.Substring(prefix.Length);
        return s;
    }

    public static string TPCH2(string s) => s;

    /// <summary>Whole names only, letter case included; anything else comes back as it is.</summary>
    public static string TOCH_CameraTitle(string s) => s != null && CameraTitles.TryGetValue(s, out var t) ? t : s;
}
