namespace FistStreet.Engine.Hosting;

/// <summary>
/// What a host runs: the window program, the headless runner, tests and the benchmark all load a
/// game through this, so the same game logic runs everywhere.
/// </summary>
public interface IGame
{
    /// <summary>The window title.</summary>
    string Title { get; }

    /// <summary>Builds the level in the world (the host calls it once, before the first frame).
    /// Bad content throws a <see cref="ContentException"/>; the host reports it and exits with 2.</summary>
    void Load(World world);

    /// <summary>
    /// The level check behind --check: every problem found, one line each naming the file, the
    /// object and the field; empty when all is well. Null means this game has no check.
    /// </summary>
    IReadOnlyList<string>? Check() => null;

    /// <summary>The player behind --autoplay: plays the game through its controls. Null means this
    /// game cannot play itself.</summary>
    IInputSource? MakeAutoplay() => null;

    /// <summary>Every picture the loaded game may show, so a window can draw and pack them all
    /// before play; null when the game does not know (its pictures are then drawn as first seen).</summary>
    IReadOnlyList<Art.Sprite>? Pictures => null;
}
