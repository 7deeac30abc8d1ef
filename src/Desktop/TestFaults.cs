using FistStreet.Engine;
using FistStreet.Engine.Hosting;

namespace FistStreet.Desktop;

/// <summary>
/// A fault the tests force, to see what a crash leaves behind. Only test builds (the Debug
/// configuration the tests build) have it: in a release build, which is what the archives ship,
/// this code is not compiled at all, so no option, variable or file can reach it there.
/// In a test build, FISTSTREET_TEST_FAULT=1 makes the invincibility control, once held,
/// throw after its frame, outside the engine's guard, so the frame's exception escapes. It comes
/// from the input, so a replay of the session's input meets it on the same frame.
/// </summary>
static class TestFaults
{
    public const string Variable = "FISTSTREET_TEST_FAULT";

    public static void Install(RunOptions options)
    {
#if FAULT_HOOKS
        if (Environment.GetEnvironmentVariable(Variable) != "1") return;
        options.AfterFrame = world =>
        {
            if (world.Input.IsHeld(Control.Invincible))
                throw new InvalidOperationException($"forced fault: invincibility pressed on frame {world.Time.Frame - 1}");
        };
#endif
    }
}
