using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;

namespace FistStreet.Bench;

/// <summary>
/// What the game's pictures cost at start-up: every recipe of content/art read and drawn the first
/// time in the process (the drawing library loading and JIT compilation included, as when the game
/// starts), then read and drawn again with everything loaded (the median of three).
/// </summary>
static class ArtBench
{
    public static void Run(Action<string, double, string> figure)
    {
        var folder = ContentRoot.Resolve("art");
        var first = new SpriteLibrary();
        first.LoadRecipeFolder(folder);
        double cold = first.RenderAll().TotalMilliseconds;
        var warm = new double[3];
        for (int i = 0; i < warm.Length; i++)
        {
            var again = new SpriteLibrary();
            again.LoadRecipeFolder(folder);
            warm[i] = again.RenderAll().TotalMilliseconds;
        }
        Array.Sort(warm);
        figure("art.startup_ms", cold, "ms");
        figure("art.warm_draw_ms", warm[1], "ms");
        figure("art.sprites", first.Count, "sprites");
        GC.Collect(); // leave the figures after this one a clean heap
    }
}
