// Test classes run in parallel: each game keeps its state in its own world.

namespace FistStreet.Tests;

/// <summary>Tests that draw in the test process's one window or run the program in a window of
/// its own: one at a time, beside the other tests.</summary>
[Xunit.CollectionDefinition(Name)]
public sealed class WindowCollection { public const string Name = "window"; }

/// <summary>Tests that measure the whole process (its managed memory) or move the screen's pointer and
/// focus (which pauses every game window on it): alone, after the others.</summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection { public const string Name = "alone"; }
