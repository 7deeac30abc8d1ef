using FistStreet.Engine;
using Xunit;
using Xunit.Abstractions;

namespace FistStreet.Tests.Game;

[Collection(AloneCollection.Name)]
public class RestartTests
{
    readonly ITestOutputHelper output;
    public RestartTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Pause, then the pause panel's Restart, as a player does it; the level is built
    /// again at the end of that frame. Then half a second of the new level.</summary>
    static void RestartOnce(FlowStreet street)
    {
        street.Press(Key.Escape);
        Assert.Contains("pause", street.Screens);
        street.Click("Restart");
        street.Frames(30);
        Assert.Empty(street.Screens);
    }

    static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Two_hundred_restarts_leave_as_many_objects_and_as_much_memory_as_the_first()
    {
        var street = new FlowStreet();
        street.Frames(120); // some play first: walkers awake, sounds made
        RestartOnce(street);
        int objects = street.World.LiveObjectCount;
        long memory = Managed();

        for (int i = 1; i < 200; i++) RestartOnce(street);
        int objectsAfter = street.World.LiveObjectCount;
        long memoryAfter = Managed();
        output.WriteLine($"after 1 restart: {objects} objects, {memory / 1024} KiB managed; after 200: {objectsAfter} objects, {memoryAfter / 1024} KiB");

        Assert.Equal(objects, objectsAfter);
        // The log and the list of host calls grow by a few lines a restart; nothing else may.
        Assert.InRange(memoryAfter - memory, long.MinValue, 2L << 20);
    }
}
