using FistStreet.Engine;
using Xunit;

namespace FistStreet.Tests.Engine;

/// <summary>Routines started with RunRoutine share bookkeeping the world reuses once they end: a
/// routine taken up again must behave as a fresh one, and the one that ended must stay ended.</summary>
public class RoutineReuseTests
{
    sealed class Ticker : Component
    {
        public readonly List<long> Steps = new();
        public int Ticks = 3;

        public IEnumerator<Wait> Tick()
        {
            for (int i = 0; i < Ticks; i++)
            {
                Steps.Add(World.Time.Frame);
                yield return Wait.Frame;
            }
        }

        public IEnumerator<Wait> Forever()
        {
            while (true)
            {
                Steps.Add(World.Time.Frame);
                yield return Wait.Frame;
            }
        }

        /// <summary>What <see cref="Component.RunAfter"/> stands for: wait, then one call.</summary>
        public IEnumerator<Wait> After(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Called();
        }

        public void Called() => Steps.Add(World.Time.Frame);

        public IEnumerator<Wait> Throw()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("bang");
        }
    }

    static Ticker NewTicker(World w, string name) => w.CreateObject(name).AddComponent<Ticker>();

    [Fact]
    public void A_routine_started_after_others_ended_steps_now_and_then_once_a_frame()
    {
        var w = new World(seed: 7) { Log = { EchoToStderr = false } };
        var first = NewTicker(w, "first");
        first.Ticks = 1;
        first.RunRoutine(first.Tick());             // ends at its next step
        first.RunRoutine(first.Throw());            // ends with a logged fault
        w.Frame();
        w.Frame();
        var later = NewTicker(w, "later");
        var fresh = NewTicker(w, "fresh");          // the same routine with bookkeeping of its own
        later.RunRoutine(later.Tick());
        fresh.StartRoutine(fresh.Tick());
        for (int i = 0; i < 5; i++) w.Frame();
        Assert.Equal(3, later.Steps.Count);
        Assert.Equal(fresh.Steps, later.Steps);
        Assert.Equal(0, w.Routines.RunningCount);
        Assert.Contains(w.Log.Lines, l => l.Contains("first") && l.Contains("bang"));
    }

    [Fact]
    public void A_routine_ended_with_its_object_stays_ended_when_its_bookkeeping_goes_to_another()
    {
        var w = new World(seed: 7);
        var gone = NewTicker(w, "gone");
        gone.RunRoutine(gone.Forever());
        w.Frame();
        gone.SceneObject.SetActive(false);          // ends the routine
        w.Frame();
        var next = NewTicker(w, "next");
        next.RunRoutine(next.Forever());
        gone.SceneObject.SetActive(true);
        int goneSteps = gone.Steps.Count, nextSteps = next.Steps.Count;
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.Equal(goneSteps, gone.Steps.Count);
        Assert.Equal(nextSteps + 3, next.Steps.Count);
        Assert.Equal(1, w.Routines.RunningCount);
    }

    [Fact]
    public void A_wait_then_call_runs_when_the_routine_it_stands_for_would_and_ends_with_its_object()
    {
        var w = new World(seed: 7) { Log = { EchoToStderr = false } };
        // its steps taken up again: each round after the first uses the ones the last left
        for (int round = 0; round < 3; round++)
        {
            var by = NewTicker(w, "by");
            var routine = NewTicker(w, "routine");
            var stopped = NewTicker(w, "stopped");
            var failing = NewTicker(w, "failing");
            var handed = NewTicker(w, "handed");   // the call handed its state (steps of either kind taken up by the other)
            foreach (float seconds in new[] { 0f, 0.05f, 0.3f })
            {
                handed.RunAfter(seconds, handed.Steps, static (t, steps) => ((List<long>)steps).Add(t.World.Time.Frame), "after");
                by.RunAfter(seconds, static t => ((Ticker)t).Called(), "after");
                routine.RunRoutine(routine.After(seconds));
                stopped.RunAfter(seconds, static t => ((Ticker)t).Called(), "after");
            }
            failing.RunAfter(0.1f, static _ => throw new InvalidOperationException("bang"), "after");
            w.Frame();
            stopped.SceneObject.SetActive(false);
            for (int i = 0; i < 30; i++) w.Frame();
            Assert.Equal(3, by.Steps.Count);
            Assert.Equal(routine.Steps, by.Steps);
            Assert.Equal(routine.Steps, handed.Steps);
            Assert.Equal(by.Steps.Take(1), stopped.Steps);   // the next frame's came before it went, the rest never
            Assert.Equal(0, w.Routines.RunningCount);
        }
        Assert.Contains(w.Log.Lines, l => l.Contains("failing") && l.Contains("bang"));
    }
}
