using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using FistStreet.Engine;
using Xunit;

namespace FistStreet.Tests.Engine;

/// <summary>
/// Nothing a game changes while it runs may live in a static field: two games in one process
/// (parallel tests, the seeds of the soak) would share it. Statics of the engine, the game, the
/// autoplay and the desktop program are listed by reflection; a mutable one must be on the short list below,
/// with the reason it is not a game's.
/// </summary>
public class StaticStateTests
{
    static readonly Dictionary<string, string> Allowed = new()
    {
        ["FistStreet.Engine.World.current"] = "the world this thread runs; [ThreadStatic], set by each thread that runs a world",
        ["FistStreet.Engine.AnimationEventRegistry.cache"] = "the methods a clip event names, by type: found by reflection once, under a lock",
        ["FistStreet.Engine.CloneMap.fieldCache"] = "the fields a clone copies, by type: found by reflection once, under a lock",
        ["FistStreet.Engine.CloneMap.listMakers"] = "how a clone makes a list of a type: made once, under a lock",
        ["FistStreet.Engine.ClonePool.copiers"] = "how a kept clone's component takes its template's fields, by type: made once, under a lock",
        ["FistStreet.Engine.Art.Sprite.lastId"] = "a sprite's id, unique in the process (the window's textures are kept by it); taken with Interlocked, never read by a game",
        ["FistStreet.Game.Core.NumberedName.made"] = "state names of a word and a count, made once, under a lock",
        ["FistStreet.Game.Presentation.SoundBank.Made"] = "the clips made from each recipe text, made once in the process and never changed after, under a lock",
        ["FistStreet.Game.Presentation.SoundBank.Batches"] = "the making of those clips, under the same lock",
        ["FistStreet.Game.Presentation.SoundBank.<LastMakingTime>k__BackingField"] = "how long the process's clip cache took to make its last batch, for the benchmark",
        ["FistStreet.Desktop.SoundPlayer.pulling"] = "the one sound device's mixer: the device's callback carries no context",
        ["FistStreet.Desktop.DisplayWatch.handler"] = "the X library's one error handler of the process (the display lost), kept alive while it is set",
        ["FistStreet.Desktop.DisplayWatch.keep"] = "what that handler saves before the program exits: the one window session of the process",
    };

    static readonly Assembly[] Assemblies =
    {
        typeof(World).Assembly,
        typeof(FistStreet.Game.Core.DataBase).Assembly,
        typeof(FistStreet.Desktop.Settings).Assembly,
        typeof(FistStreet.Autoplay.Autoplayer).Assembly,
    };

    [Fact]
    public void No_static_field_holds_a_games_state()
    {
        var found = new List<string>();
        foreach (var assembly in Assemblies)
            foreach (var type in assembly.GetTypes())
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || IsCompilerMade(type, f)) continue;
                    string name = $"{type.FullName}.{f.Name}";
                    if (Allowed.ContainsKey(name)) continue;
                    if (f.IsInitOnly && IsImmutable(f.FieldType)) continue;
                    found.Add($"{name} ({(f.IsInitOnly ? "readonly " : "")}{f.FieldType.Name})");
                }
        Assert.True(found.Count == 0, "mutable static fields:\n  " + string.Join("\n  ", found));
    }

    // The compiler's own types (closures, cached lambdas, constant data) hold no game state; the
    // fields behind auto-properties and events are checked like any other.
    static bool IsCompilerMade(Type type, FieldInfo f)
        => type.IsDefined(typeof(CompilerGeneratedAttribute), true) || type.FullName!.Contains("<PrivateImplementationDetails>");

    // A readonly field holds a table the code only reads, unless it holds a collection made to
    // grow: that is a cache, which is listed above with why it may be shared.
    static bool IsImmutable(Type t)
    {
        if (!t.IsGenericType) return true;
        string ns = t.GetGenericTypeDefinition().Namespace;
        if (t.IsInterface) return t.Name.StartsWith("IReadOnly");
        return ns is not ("System.Collections.Generic" or "System.Collections.Concurrent" or "System.Runtime.CompilerServices");
    }
}
