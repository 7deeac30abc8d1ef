namespace FistStreet.Game.Level;

/// <summary>A child that a component reads by index: "4" is the fifth child, "0/0" the first
/// child of the first child. The loader refuses an object that carries the component without it.</summary>
public readonly record struct IndexedChild(string Component, string Path, string Role);

/// <summary>Animation states and bool parameters that code plays or sets on a controller, and
/// the events the code expects those states to call, each "state:Operation".
/// <paramref name="Owner"/> is the scene object or template carrying it; <paramref name="Controller"/>
/// is "Animator" for the controller of its animator, or "Type.field" for a controller held in a
/// component field (such as the hero's flight controller).</summary>
/// <summary>A field the code reads without looking first: it must be set (not null), and a list
/// must have at least <paramref name="MinItems"/> entries. <paramref name="Component"/> is the
/// component type's name (or a base type's); <paramref name="Role"/> says what the code does with it.</summary>
public readonly record struct NeededField(string Component, string Field, string Role, int MinItems = 0);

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
        public NeededField[] Fields = System.Array.Empty<NeededField>();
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
        Fields = new[]
        {
            // entry 12 is the invulnerability switch
            new NeededField("Player", "SKill", "the skill table it reads up to entry 12", MinItems: 13),
        },
    };

    // The hero's fighting: attacks, hits taken, lifting and throwing, on foot and in flight.
    static readonly string[] HeroFightStates =
    {
        "马步冲拳1", "马步冲拳2", "马步冲拳3", "马步重拳1", "马步重拳2", "马步重拳3",
        "冲刺轻拳1", "冲刺重拳1", "冲刺重拳2", "冲刺铁拳1", "holdup", "throw", "hurtfly", "fallground", "Die",
    };
    static readonly string[] HeroFightEvents =
    {
        "马步冲拳1:AttackOver", "马步冲拳2:AttackOver", "马步冲拳3:AttackOver",
        "马步重拳1:AttackOver", "马步重拳2:AttackOver", "马步重拳3:AttackOver",
        "冲刺轻拳1:AttackOver", "冲刺重拳1:AttackOver", "冲刺重拳2:AttackOver", "冲刺铁拳1:AttackOver",
        "holdup:Holdup", "holdup:HoldupOver", "throw:Throw", "throw:HoldupOver", "hurtfly:HurtFly", "fallground:StartBrain",
    };

    public static readonly Feature HeroFighting = new()
    {
        Name = "hero's fighting",
        Templates = new[] { "盾", "血渍", "拳头烟雾", "attackfx4", "Sword" },
        Sounds = new[] { "14_sound_HardPunch3.wav" },
        States = new[]
        {
            new StateNames("Player", "Animator", HeroFightStates.Append("getup").Append("下车").ToArray(), new[] { "holdup" }, HeroFightEvents),
            new StateNames("Player", "Player.Flyanimator", HeroFightStates, new[] { "holdup" }, HeroFightEvents),
        },
    };

    public static readonly Feature Bars = new()
    {
        Name = "bars",
        Fields = new[] { new NeededField("BarFill", "slider", "the bar whose value it shows") },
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

    public static readonly Feature Sound = new()
    {
        Name = "sound",
        // every clip the fighting, the street and the boss play through the audio center, and
        // those the hero's attack animations name
        Sounds = new[]
        {
            "14_sound_HardPunch3.wav", "19_sound_Ground4.wav", "24_sound_GoodSmack1.wav", "30_sound_explosion6",
            "1_sound_trucks_moving", "传送", "喷火音效", "拍篮球", "摩托车", "爆炸碎石", "直升机", "瞬间移动", "释放魔法火焰术2",
            "punch_whoosh", "punch_light", "punch_heavy", "kick_whoosh", "dash_whoosh", "throw_whoosh",
        },
    };

    public static readonly Feature Camera = new()
    {
        Name = "camera",
        Templates = new[] { "Boss" },
        Sounds = new[] { "直升机", "music_street", "music_boss" },
        States = new[] { new StateNames("Boss", "Animator", new[] { "fly", "idle" }, System.Array.Empty<string>(), System.Array.Empty<string>()) },
    };

    public static readonly Feature Skills = new()
    {
        Name = "skills",
        // the fire fist with its burst, blood and cast ring; the seal; the shockwave; the boss's
        // tornado, sword and slash; the teleport flash and the invincibility aura
        Templates = new[] { "火拳", "拳头火", "血渍", "黄环", "封印", "波", "龙卷风", "BossSword", "SwordSlash10", "传送", "无敌" },
        Sounds = new[] { "喷火音效", "释放魔法火焰术2", "14_sound_HardPunch3.wav" },
    };

    public static readonly Feature Enemies = new()
    {
        Name = "walkers and crates",
        // the shield flash, the blood of a blow, the crate's blast
        Templates = new[] { "盾", "血渍", "爆炸" },
        Sounds = new[] { "14_sound_HardPunch3.wav", "30_sound_explosion6" },
        States = new[] { Walker("walker"), Walker("walker_green") },
        Fields = new[] { new NeededField("StreetSpawn", "template", "the fighter it places on the street") },
    };

    static StateNames Walker(string template) => new(template, "Animator",
        new[] { "idle", "gethurt1", "gethurt2", "gethurt3", "hurtfly", "fallground", "Die", "attack" },
        new[] { "idle", "walk" },
        new[] { "gethurt1:StartBrain", "gethurt2:StartBrain", "gethurt3:StartBrain", "hurtfly:HurtFly", "fallground:StartBrain", "Die:Die", "attack:Attack", "attack:AttackOver" });

    // The arrival: the car the camera rides in on, the flying car that drops the hero, his smoke.
    public static readonly Feature Arrival = new()
    {
        Name = "arrival",
        Objects = new[] { "汽车" },
        Templates = new[] { "flycar", "Player", "拳头烟雾" },
        Sounds = new[] { "19_sound_Ground4.wav", "14_sound_HardPunch3.wav" },
        Children = new[] { new IndexedChild("汽车", "0", "the part whose frame animation plays at the stop") },
        Fields = new[]
        {
            new NeededField("BeginAnimal", "Spawnpos", "where the hero climbs out"),
            new NeededField("汽车", "轮胎", "the wheels that spin", MinItems: 2),
        },
    };

    public static readonly Feature Pickups = new()
    {
        Name = "pick-ups",
        // the medical pack the hero eats when he lifts it
        Templates = new[] { "医疗包" },
    };

    public static readonly Feature Overpass = new()
    {
        Name = "overpass motorbikes and rooftop hoppers",
        // a wreck's blast, the teleport flash, the sword the last one leaves, a hopper's shockwave
        Templates = new[] { "爆炸", "传送", "Sword", "波" },
        Sounds = new[] { "30_sound_explosion6", "摩托车" },
        States = new[]
        {
            new StateNames("motorbike", "Animator", new[] { "idle", "gethurt1", "gethurt2", "gethurt3", "hurtfly", "Die" }, new[] { "idle", "walk" },
                new[] { "gethurt1:StartBrain", "gethurt2:StartBrain", "gethurt3:StartBrain", "hurtfly:StartBrain" }),
            // the rooftops' hopper: every landing plays "fallground"
            new StateNames("roof_hopper", "Animator", new[] { "idle", "gethurt1", "gethurt2", "gethurt3", "hurtfly", "fallground", "Die" }, new[] { "idle", "walk" },
                new[] { "gethurt1:StartBrain", "gethurt2:StartBrain", "gethurt3:StartBrain", "hurtfly:HurtFly", "fallground:StartBrain", "Die:Die" }),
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

    // what the standard fighter plays when it is hit, launched, lands and dies, and the calls its clips make
    static readonly string[] FighterStates = { "idle", "gethurt1", "gethurt2", "gethurt3", "hurtfly", "fallground", "Die" };
    static readonly string[] FighterEvents =
        { "gethurt1:StartBrain", "gethurt2:StartBrain", "gethurt3:StartBrain", "hurtfly:HurtFly", "fallground:StartBrain", "Die:Die" };

    public static readonly Feature BeachAndCourt = new()
    {
        Name = "beach man and ball players",
        // the castle the beach man builds again; the slam's trigram, teleport flash and smash
        Templates = new[] { "沙雕", "八卦", "传送", "砸击" },
        Sounds = new[] { "拍篮球", "释放魔法火焰术2", "传送", "爆炸碎石" },
        States = new[]
        {
            new StateNames("BeachMan", "Animator", FighterStates.Append("sit").Append("angry").ToArray(), new[] { "idle" }, FighterEvents),
            // the ball players are fighters too: hit, launched, beaten
            new StateNames("baller", "Animator", FighterStates, new[] { "idle" }, FighterEvents),
        },
        Fields = new[] { new NeededField("BeachManBrain", "SandBiuld", "the sculpture he watches and builds again") },
    };

    public static readonly Feature Arena = new()
    {
        Name = "the boss",
        // his shield flash, blood and blast; the tornado, the dash streak and the ultimate's sword
        Templates = new[] { "Boss", "盾", "血渍", "爆炸", "龙卷风", "冲刺", "BossSword" },
        Sounds = new[] { "14_sound_HardPunch3.wav", "爆炸碎石", "瞬间移动" },
        States = new[]
        {
            new StateNames("Boss", "Animator",
                new[] { "idle", "walk", "gethurt1", "gethurt2", "gethurt3", "hurtfly", "fallground", "Die", "fly", "forward", "upattack", "wavesword" },
                new[] { "idle", "walk" },
                new[] { "gethurt1:StartBrain", "gethurt2:StartBrain", "gethurt3:StartBrain", "hurtfly:HurtFly", "fallground:StartBrain", "Die:Die" }),
        },
        Children = new[]
        {
            new IndexedChild("BossBrain", "1", "sword mount (the ultimate's sword appears there)"),
        },
    };

    // The street's life: the passers-by with their aura, the rotating men, the traffic with its crash.
    public static readonly Feature StreetLife = new()
    {
        Name = "street life",
        Templates = new[] { "无敌", "attackfx4" },
        Sounds = new[] { "14_sound_HardPunch3.wav", "1_sound_trucks_moving" },
        States = new[]
        {
            new StateNames("Roadman1", "Animator", new[] { "sit2", "hurtfly" }, System.Array.Empty<string>(), new[] { "hurtfly:HurtFly" }),
            new StateNames("RotateMan", "Animator", new[] { "sit", "idle", "Die" }, new[] { "idle" }, new[] { "sit:StartBrain", "idle:StartBrain", "Die:Die" }),
        },
        Fields = new[]
        {
            new NeededField("carSpawn", "Carspng", "the car looks it picks from", MinItems: 1),
            new NeededField("carSpawn", "car", "the car it clones"),
            new NeededField("carSpawn", "point1", "the route's fifth point"),
            new NeededField("carSpawn", "point2", "the route's sixth point"),
            new NeededField("carSpawn", "point3", "the route's seventh point"),
            new NeededField("carSpawn", "point4", "the route's eighth point"),
        },
    };

    // The underpass: small fighters casting fire fists, hoppers with their shockwave.
    public static readonly Feature SmallFighters = new()
    {
        Name = "small fighters and hoppers",
        Templates = new[] { "火拳", "黄环", "波" },
        Sounds = new[] { "喷火音效" },
        States = new[]
        {
            new StateNames("minimoss", "Animator",
                new[] { "idle", "Attack1", "gethurt1", "gethurt2", "gethurt3", "hurtfly", "fallground", "Die" }, new[] { "idle" },
                new[] { "Attack1:Attack", "gethurt1:StartBrain", "gethurt2:StartBrain", "gethurt3:StartBrain", "hurtfly:HurtFly", "fallground:StartBrain", "Die:Die" }),
            Walker("hopper"),
        },
    };

    public static readonly Feature Pitch = new()
    {
        Name = "football squad",
        // the ball they kick; the captain's seal and blows; the ring a hovering footballer wears
        Objects = new[] { "足球" },
        Templates = new[] { "封印", "八卦脚环" },
        Sounds = new[] { "释放魔法火焰术2", "14_sound_HardPunch3.wav" },
        States = new[]
        {
            new StateNames("footballer", "Animator", new[] { "walk", "angry", "Die" }, System.Array.Empty<string>(), new[] { "Die:Die" }),
            new StateNames("FootballCaptain", "Animator", new[] { "idle", "spin", "dive", "strike", "Die" }, System.Array.Empty<string>(), new[] { "Die:Die" }),
        },
        Children = new[] { new IndexedChild("footboy", "3", "foot ring") },
    };

    /// <summary>Every feature, in the order the check reports them.</summary>
    public static readonly Feature[] Features = { Registry, Fighters, Hero, Controls, Bars, Sound, Camera, Skills, Enemies, Pickups, HeroFighting, Screens, Arrival, BeachAndCourt, Arena, Overpass, StreetLife, Pitch };

    /// <summary>The indexed children of every feature, checked while loading.</summary>
    public static readonly IndexedChild[] IndexedChildren = Collect(f => f.Children);

    /// <summary>The needed fields of every feature, checked while loading.</summary>
    public static readonly NeededField[] NeededFields = Collect(f => f.Fields);

    static T[] Collect<T>(Func<Feature, T[]> part)
    {
        var all = new List<T>();
        foreach (var f in Features) all.AddRange(part(f));
        return all.ToArray();
    }
}
