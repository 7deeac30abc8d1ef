namespace FistStreet.Game.Level;

/// <summary>A child that a component reads by index: "4" is the fifth child, "0/0" the first
/// child of the first child. The loader refuses an object that carries the component without it.</summary>
public readonly record struct IndexedChild(string Component, string Path, string Role);

/// <summary>Animation states and bool parameters that code plays or sets on a controller, and
/// the events the code expects those states to call, each "state:Operation".
/// <paramref name="Owner"/> is the scene object or template carrying it; <paramref name="Controller"/>
/// is "Animator" for the controller of its animator, or "Type.field" for a controller held in a
/// component field (such as the hero's flight controller).</summary>
public readonly record struct StateNames(string Owner, string Controller, string[] States, string[] Bools, string[] Events);

/// <summary>
/// Every name the code looks up in the level, one table per feature of the game. The level check
/// (the tests and <c>fiststreet --check</c>) proves each name exists in the content; a feature
/// that starts looking up a new name adds it here, nothing else.
/// </summary>
public static class LevelContract
{
    /// <summary>One feature's names.</summary>
    public sealed class Feature
    {
        public string Name;
        /// <summary>Scene objects found by name.</summary>
        public string[] Objects = System.Array.Empty<string>();
        /// <summary>Objects the code finds by name that appear by cloning a template of the same name.</summary>
        public string[] ClonedObjects = System.Array.Empty<string>();
        /// <summary>Templates the code takes from the registry's template table.</summary>
        public string[] Templates = System.Array.Empty<string>();
        /// <summary>Sound clips the code plays through the audio center.</summary>
        public string[] Sounds = System.Array.Empty<string>();
        public StateNames[] States = System.Array.Empty<StateNames>();
        public IndexedChild[] Children = System.Array.Empty<IndexedChild>();
    }

    public static readonly Feature Registry = new()
    {
        Name = "world registry",
        Objects = new[] { "AudioCenter", "MapCenter", "HealthBar", "NormalBar" },
        ClonedObjects = new[] { "Player" },
        Templates = new[] { "Player" },
    };

    public static readonly Feature Fighters = new()
    {
        Name = "fighters",
        // the mark a seal leaves on a fighter
        Templates = new[] { "封" },
    };

    public static readonly Feature Hero = new()
    {
        Name = "hero",
        Templates = new[] { "attackfx4" },
        Sounds = new[] { "24_sound_GoodSmack1.wav" },
        States = new[]
        {
            new StateNames("Player", "Animator",
                new[] { "idle", "walk", "run", "gethurt1", "gethurt2", "gethurt3" },
                new[] { "idle", "walk", "Run", "holdup" },
                new[] { "gethurt1:StartBrain", "gethurt2:StartBrain", "gethurt3:StartBrain" }),
            // the flight look; hits play their hurt states here too, and must release the hero
            new StateNames("Player", "Player.Flyanimator",
                new[] { "idle", "walk", "run", "gethurt1", "gethurt2", "gethurt3" },
                new[] { "idle", "walk", "Run", "holdup" },
                new[] { "gethurt1:StartBrain", "gethurt2:StartBrain", "gethurt3:StartBrain" }),
        },
        Children = new[]
        {
            new IndexedChild("Player", "0", "shadow"),
            new IndexedChild("Player", "1", "hold point"),
            new IndexedChild("Player", "4", "flight visual"),
        },
    };

    public static readonly Feature Controls = new()
    {
        Name = "on-screen controls",
        Objects = new[] { "TouchManager", "Panel_JoyStick", "J", "K", "L", "LeftShift" },
        Children = new[]
        {
            new IndexedChild("MyJoyStick", "0", "stick base"),
            new IndexedChild("MyJoyStick", "0/0", "knob"),
        },
    };

    public static readonly Feature Screens = new()
    {
        Name = "screens",
        Objects = new[] { "Button_Start", "Button_Pause", "Panel_JoyStick", "GameOver", "Relive", "Panel", "LoadUI" },
        Children = new[]
        {
            new IndexedChild("BaseUi", "1", "pause panel"),
            new IndexedChild("BaseUi", "1/3/0", "pause panel's play time"),
            new IndexedChild("BaseUi", "2", "game-over panel"),
            new IndexedChild("BaseUi", "2/2/0", "game-over panel's play time"),
            new IndexedChild("BaseUi", "3", "win panel"),
            new IndexedChild("BaseUi", "3/2/0", "win panel's play time"),
        },
    };

    /// <summary>Every feature, in the order the check reports them.</summary>
    public static readonly Feature[] Features = { Registry, Fighters, Hero, Controls, Screens };

    /// <summary>The indexed children of every feature, checked while loading.</summary>
    public static readonly IndexedChild[] IndexedChildren = Collect();

    static IndexedChild[] Collect()
    {
        var all = new List<IndexedChild>();
        foreach (var f in Features) all.AddRange(f.Children);
        return all.ToArray();
    }
}
