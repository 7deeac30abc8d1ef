/*
 * Checks tweens and sequences by stepping a world frame by frame and comparing positions, alphas
 * and callback times with values worked out by hand. Most tests create objects with Make, start
 * tweens through the Tweens factory, advance time with Frames and then assert, so a frame count
 * stands for a time at 60 frames a second. The later tests cover tweens released with Forget or
 * passed back into Move, where object identity matters as much as the motion. Shake paths are
 * sampled in separate worlds, so that the seed alone decides them.
 */
using System.Numerics;
using FistStreet.Engine;
using Xunit;

namespace FistStreet.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// Tolerance for values read in the middle of a tween, where the float time added up over many
    /// frames need not land exactly on the ideal value. End values are often compared without it,
    /// because a finished tween must sit exactly on its target.
    /// </summary>
    const float Near = 1e-4f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case begins with its own world at frame 0 and an empty log. The log's echo is off because
    /// some tests provoke errors on purpose.
    /// </summary>
    readonly World world = new(7, new GameLog { EchoToStderr = false });

    /// <summary>A component that only hosts routines.</summary>
    sealed class Host : Component { }

    /// <summary>
    /// The name matters in the tests on errors, which look for it in messages and log lines. Z is
    /// set to 0, and the object is placed before a tween is made on it.
    /// </summary>
    SceneObject Make(string name, float x = 0, float y = 0)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>
    /// Each call advances the world by n steps of 1/60 s: 30 frames are 0.5 s, 6 frames 0.1 s.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Frame();
    }

    /// <summary>Frames run so far, counting the one in progress (1 during the first Frame()).</summary>
    int FrameNumber => (int)world.Time.Frame + 1;

    /// <summary>
    /// Reads the world position, which equals the local one for the objects from Make, as they have
    /// no parent.
    /// </summary>
    float X(SceneObject o) => o.Transform.Position.X;

    [Theory]
    [InlineData(1.08)] // reached after 0.6 s
    [InlineData(2.25)] // after 1.5 s
    [InlineData(2.88)] // after 2.4 s
    [InlineData(3.0)]  // after the whole 3 s
    public void EasedSequenceReachesTimelineTimeOnTheOutQuadCurve(double s)
    {
        // The distance and the duration are both 3 and the inner move is linear, so the mover's X
        // equals the sequence's timeline time in seconds.
        const double length = 3;
        // Inverts OutQuad, s = L(1 - (1 - t/L)²), to get the real time t at which the eased
        // timeline reaches s. For s = 2.25: 1 - 0.75 = 0.25, its root is 0.5, so t = 3 × 0.5 = 1.5
        // s, which is frame 90.
        double wall = length * (1 - Math.Sqrt(1 - s / length));
        int frame = (int)Math.Round(wall * 60);
        // Guards the table itself: a new row whose time falls between two frames would make the
        // exact frame expected below meaningless.
        Assert.True(Math.Abs(wall * 60 - frame) < 1e-6, "table values should land on whole frames");

        var mover = Make("mover");
        int firedOn = 0;
        // The ease on the sequence bends its whole timeline, callback included. The inner move is
        // set to Linear because its default ease would bend the motion a second time.
        Tweens.Sequence()
            .Append(Tweens.MoveX(mover.Transform, (float)length, (float)length).SetEase(Ease.Linear))
            .InsertCallback((float)s, () => firedOn = FrameNumber)
            .SetEase(Ease.OutQuad);

        // Stops one frame short to show that the callback does not come early; the single frame
        // after it must both fire it and bring the mover to s.
        Frames(frame - 1);
        Assert.Equal(0, firedOn);
        Assert.True(X(mover) < s);
        Frames(1);
        Assert.Equal(frame, firedOn);
        Assert.Equal(s, X(mover), 3);
    }

    [Fact]
    public void SingleTweenEasesOutQuadWhileSequenceTimelineIsLinear()
    {
        // Three moves of 1 unit in 1 s, read at half time. OutQuad gives 1 - 0.5² = 0.75, so 0.75
        // for a tween with no ease set shows OutQuad is its default, alone or in a sequence. The
        // 0.5 of the linear part shows that the sequence adds no ease of its own.
        var single = Make("single");
        var linearPart = Make("linear part");
        var defaultPart = Make("default part");
        Tweens.MoveX(single.Transform, 1, 1);
        Tweens.Sequence().Append(Tweens.MoveX(linearPart.Transform, 1, 1).SetEase(Ease.Linear));
        Tweens.Sequence().Append(Tweens.MoveX(defaultPart.Transform, 1, 1));

        Frames(30);

        Assert.Equal(0.75f, X(single), Near);
        Assert.Equal(0.5f, X(linearPart), Near);
        Assert.Equal(0.75f, X(defaultPart), Near);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InSine, 0.0761205f)]
    [InlineData(Ease.OutSine, 0.3826834f)]
    [InlineData(Ease.OutQuad, 0.4375f)]
    [InlineData(Ease.OutCubic, 0.578125f)]
    public void EasesFollowTheirCurves(Ease ease, float atQuarter)
    {
        // The values at a quarter follow from the formulas: InSine is 1 - cos(π/8), OutSine is
        // sin(π/8), OutQuad is 1 - 0.75² = 0.4375 and OutCubic is 1 - 0.75³ = 0.578125. The ends
        // are compared exactly, since a tween has to begin and finish on its own values.
        Assert.Equal(atQuarter, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void RotationRunsNumericallyPast360()
    {
        var wheel = Make("wheel");
        // Two whole turns in 1 s, so 12 degrees a frame: 180 after 15 frames, 540 after 45 and 720
        // after 60. Taking the shortest way round, or wrapping the angle at 360, would fail at
        // 540.
        var tween = Tweens.Rotate(wheel.Transform, new Vector3(0, 0, 720), 1).SetEase(Ease.Linear);

        Frames(15);
        Assert.Equal(180f, wheel.Transform.EulerAngles.Z, 2);
        Frames(30);
        Assert.Equal(540f, wheel.Transform.EulerAngles.Z, 2);
        Frames(15);
        Assert.Equal(720f, wheel.Transform.EulerAngles.Z);
        Assert.True(tween.IsCompleted);
    }

    [Fact]
    public void IntervalsAndCallbacksFireOnceWhenTheTimelinePassesThem()
    {
        var mover = Make("mover");
        var log = new List<string>();
        // The timeline is: start callback at 0, half at 0.5 s, the move from 0.5 to 1.5 s, then
        // the end callback. An interval adds to the duration, a callback adds nothing, hence 1.5.
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("start@" + FrameNumber))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("half@" + FrameNumber))
            .Append(Tweens.MoveX(mover.Transform, 1, 1))
            .AppendCallback(() => log.Add("end@" + FrameNumber))
            .OnComplete(() => log.Add("complete@" + FrameNumber));
        Assert.Equal(1.5f, seq.Duration, 5);

        Frames(1);
        Assert.Equal(new[] { "start@1" }, log);
        // Runs 31 frames beyond the end at frame 90, so a callback firing twice would show in the
        // log. In the shared last frame, the appended callback must come before OnComplete.
        Frames(120);

        Assert.Equal(new[] { "start@1", "half@30", "end@90", "complete@90" }, log);
        Assert.Equal(1f, X(mover));
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void JoinSharesTheLastStartAndInsertPlacesAtATime()
    {
        var a = Make("a");
        var b = Make("b");
        // Join puts the Y move at 0 to 1 s beside the first X move, and the second Append follows
        // at 1 to 2 s. Insert places b's move at 0.5 to 1 s without shifting the others.
        Tweens.Sequence()
            .Append(Tweens.MoveX(a.Transform, 1, 1).SetEase(Ease.Linear))
            .Join(Tweens.MoveY(a.Transform, 2, 1).SetEase(Ease.Linear))
            .Append(Tweens.MoveX(a.Transform, 3, 1).SetEase(Ease.Linear))
            .Insert(0.5f, Tweens.MoveX(b.Transform, 1, 0.5f).SetEase(Ease.Linear));

        Frames(30);
        Assert.Equal(0.5f, X(a), Near);
        Assert.Equal(1f, a.Transform.Position.Y, Near);
        Assert.Equal(0f, X(b), Near);

        // At 0.75 s b is halfway through its half second.
        Frames(15);
        Assert.Equal(0.5f, X(b), Near);

        // the appended move starts from where the first one left the object
        Frames(45);
        // At 1.5 s the second X move is half done: 1 + (3 - 1) × 0.5 = 2. Had it taken its start
        // when the sequence was built, at X = 0, this would read 1.5.
        Assert.Equal(2f, X(a), Near);
        Frames(30);
        Assert.Equal(3f, X(a));
        Assert.Equal(2f, a.Transform.Position.Y);
        Assert.Equal(1f, X(b));
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTweensButNotUnscaledOnes()
    {
        var scaled = Make("scaled");
        var unscaled = Make("unscaled");
        var seqTarget = Make("sequence target");
        Tweens.MoveX(scaled.Transform, 1, 1).SetEase(Ease.Linear);
        Tweens.MoveX(unscaled.Transform, 1, 1).SetEase(Ease.Linear).SetUnscaled(true);
        // SetUnscaled is called on the sequence only, and its part must follow the sequence's
        // clock.
        Tweens.Sequence().Append(Tweens.MoveX(seqTarget.Transform, 1, 1).SetEase(Ease.Linear)).SetUnscaled(true);
        world.Time.TimeScale = 0;

        Frames(30);

        Assert.Equal(0f, X(scaled));
        Assert.Equal(0.5f, X(unscaled), Near);
        Assert.Equal(0.5f, X(seqTarget), Near);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillStopsWhereItIsOrJumpsToTheEnd(bool complete)
    {
        var mover = Make("mover");
        var log = new List<string>();
        var tween = Tweens.MoveX(mover.Transform, 1, 1).SetEase(Ease.Linear).OnComplete(() => log.Add("tween"));
        var seq = Tweens.Sequence()
            .AppendInterval(1)
            .AppendCallback(() => log.Add("seq callback"))
            .OnComplete(() => log.Add("seq"));

        // Both are halfway through their 1 s. The 60 frames after the kill would carry a tween
        // that still ran past its end.
        Frames(30);
        tween.Kill(complete);
        seq.Kill(complete);
        Frames(60);

        Assert.True(tween.IsDone && seq.IsDone);
        // IsDone is true after either kind of kill, while IsCompleted is true only when the end
        // was reached or jumped to.
        Assert.Equal(complete, tween.IsCompleted);
        Assert.Equal(complete ? 1f : 0.5f, X(mover), Near);
        // Completing by kill also runs what was still ahead on the timeline, in order: the
        // sequence's callback, then its OnComplete. A plain kill runs none of them.
        Assert.Equal(complete ? new[] { "tween", "seq callback", "seq" } : Array.Empty<string>(), log);
    }

    [Fact]
    public void DestroyedTargetEndsItsTweensQuietly()
    {
        var victim = Make("victim");
        var sprite = victim.AddComponent<SpriteRenderer>();
        int calls = 0, freeCalls = 0;
        var move = Tweens.MoveX(victim.Transform, 5, 1);
        var fade = Tweens.Fade(sprite, 0, 1);
        // Drives no object by itself; naming victim as the owner is what ties its life to that
        // object.
        var number = Tweens.Float(0, 1, 1, _ => calls++, victim);
        // Due at frame 30, well after the destruction at frame 10. Adding 100 instead of 1 would
        // make a wrongly fired callback plain in the count.
        var seq = Tweens.Sequence(victim).AppendInterval(0.5f).AppendCallback(() => calls += 100);
        var free = Tweens.Sequence().Append(Tweens.MoveY(victim.Transform, 1, 1)).AppendCallback(() => freeCalls++);

        Frames(10);
        world.Destroy(victim);
        int callsBefore = calls + 1; // the number tween still runs in the frame the object is destroyed
        Frames(60);

        // Tweens ended by destruction are done but not completed, so code that has to know whether
        // the target was reached must read IsCompleted.
        Assert.True(move.IsDone && fade.IsDone && number.IsDone && seq.IsDone);
        Assert.False(move.IsCompleted || seq.IsCompleted);
        Assert.Equal(callsBefore, calls);
        // a sequence without an owner plays on; only its part on the destroyed object ends
        Assert.True(free.IsCompleted);
        Assert.Equal(1, freeCalls);
        // A target that goes away is a normal end, not an error, so nothing may be logged.
        Assert.Empty(world.Log.Lines);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void KillAllEndsTweensOfAnObjectIncludingSequenceParts()
    {
        var a = Make("a");
        var b = Make("b");
        var onA = Tweens.MoveX(a.Transform, 1, 1);
        var onB = Tweens.MoveX(b.Transform, 1, 1);
        var seq = Tweens.Sequence().Append(Tweens.MoveY(a.Transform, 1, 1)).Join(Tweens.MoveY(b.Transform, 1, 1));
        Frames(10);
        // Taken before KillAll: the part on a must stop exactly here, while b's part in the same
        // sequence plays on to 1.
        float aY = a.Transform.Position.Y;

        world.Tweens.KillAll(a);
        Frames(60);

        Assert.True(onA.IsDone && !onA.IsCompleted);
        // Losing one part does not end the sequence; it keeps its length and completes.
        Assert.True(onB.IsCompleted && seq.IsCompleted);
        Assert.Equal(aY, a.Transform.Position.Y);
        Assert.Equal(1f, b.Transform.Position.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoutineWaitingForATweenResumesTheFrameAfterItEnds(bool killed)
    {
        var host = Make("host").AddComponent<Host>();
        int endedOn = 0, resumedOn = 0;
        // OnComplete runs only for the tween that plays out, at frame 30. A plain kill does not
        // call it, so the killed case has to set endedOn by hand.
        var tween = Tweens.MoveX(host.Transform, 1, 0.5f).OnComplete(() => endedOn = FrameNumber);
        host.StartRoutine(WaitFor(tween, () => resumedOn = FrameNumber));

        if (killed)
        {
            Frames(10);
            tween.Kill();
            // After 10 frames FrameNumber is already 11, the frame about to run. The tween counts
            // as ended in frame 10, so the routine is expected in frame 11.
            endedOn = FrameNumber - 1; // killed between frames: done from the next frame on
        }
        Frames(40);

        Assert.True(endedOn > 0);
        Assert.Equal(endedOn + 1, resumedOn);
    }

    static IEnumerator<Wait> WaitFor(Tween tween, Action then)
    {
        // Hands control back until the tween is done, whether completed or killed; then() records
        // the frame of the resumption.
        yield return Wait.For(tween);
        then();
    }

    [Fact]
    public void ShakeMovesAroundAndEndsExactlyAtTheStart()
    {
        var cam = Make("camera", 2.5f, -1.25f);
        var start = cam.Transform.Position;
        var shake = Tweens.Shake(cam.Transform, 0.5f, 0.3f);
        float largest = 0;
        for (int i = 0; i < 30; i++)
        {
            world.Frame();
            var offset = cam.Transform.Position - start;
            // Holds on each axis in every frame, and a shake must leave Z alone, since this is a
            // camera's depth.
            Assert.True(MathF.Abs(offset.X) <= 0.3f && MathF.Abs(offset.Y) <= 0.3f && offset.Z == 0);
            largest = MathF.Max(largest, offset.Length());
        }

        // Keeps the test from passing on a shake that never moves.
        Assert.True(largest > 0.05f);
        Assert.True(shake.IsCompleted);
        Assert.Equal(start, cam.Transform.Position);
    }

    /// <summary>The offsets of a shake from its start, one per frame, until it has completed.</summary>
    List<Vector3> ShakeOffsets(long seed, float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        // A new world for each call gives the shake a random sequence that depends on the seed
        // alone, with nothing drawn before it by other tweens.
        var w = new World(seed, new GameLog { EchoToStderr = false });
        var o = w.CreateObject("camera");
        o.Transform.Position = new Vector3(3, -2, -10);
        var start = o.Transform.LocalPosition;
        var shake = Tweens.Shake(o.Transform, duration, strength, vibrato, randomness, fadeOut);
        var offsets = new List<Vector3>();
        while (!shake.IsDone)
        {
            w.Frame();
            offsets.Add(o.Transform.LocalPosition - start);
        }
        // The last sample must be exactly zero, not merely close: from a start off the origin, any
        // leftover would shift the camera a little with each shake.
        Assert.Equal(Vector3.Zero, offsets[^1]);
        return offsets;
    }

    /// <summary>How often the shake turns round in x or y (the sign of its velocity flips).</summary>
    static int TurnsRound(List<Vector3> offsets)
    {
        int turns = 0;
        for (int i = 2; i < offsets.Count; i++)
        {
            // Compares two successive steps of the path. A dot product below zero means the
            // direction changed by more than 90 degrees: (1, 0) then (-1, 0.5) gives -1 and
            // counts, (1, 0) then (0, 1) gives 0 and does not. Three points are needed, so the
            // loop starts at 2.
            var a = offsets[i - 1] - offsets[i - 2];
            var b = offsets[i] - offsets[i - 1];
            if (Vector2.Dot(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) < 0) turns++;
        }
        return turns;
    }

    [Theory]
    [InlineData(4, 0f)]
    [InlineData(10, 0f)]
    [InlineData(10, 90f)]
    [InlineData(20, 180f)]   // anywhere: the count of turns is not visible in the path
    public void A_shake_swings_vibrato_times_within_its_strength_and_comes_back(int vibrato, float randomness)
    {
        var offsets = ShakeOffsets(7, 2f, 0.5f, vibrato, randomness, false);
        Assert.All(offsets, d => Assert.True(new Vector2(d.X, d.Y).Length() <= 0.5f + Near && d.Z == 0, $"offset {d}"));
        // each point is a turn (frames fall near, not on, the points); with up to 90 degrees of
        // randomness every new direction points back against the last one
        if (randomness <= 90) Assert.InRange(TurnsRound(offsets), vibrato - 2, vibrato);
        // Without fading, some sample must come near full strength; 0.45 leaves room for frames
        // that miss the outermost point.
        Assert.InRange(offsets.Max(d => new Vector2(d.X, d.Y).Length()), 0.45f, 0.5f + Near);
    }

    [Fact]
    public void Without_randomness_a_shake_swings_straight_back_and_forth()
    {
        var offsets = ShakeOffsets(3, 1f, 1f, 6, 0f, false);
        var first = Vector3.Normalize(offsets[0]);
        // Offsets on one line through the start have unit vectors that are equal or opposite, so
        // their dot product is 1 or -1. Offsets near zero are skipped, as they have no usable
        // direction.
        foreach (var d in offsets)
            if (d.Length() > 1e-3f) Assert.Equal(1f, MathF.Abs(Vector3.Dot(first, Vector3.Normalize(d))), 3);
    }

    [Fact]
    public void A_fading_shake_dies_down_and_the_seed_decides_its_path()
    {
        var faded = ShakeOffsets(5, 1.2f, 0.5f, 12, 90f, true);
        // Compares the largest offset in the first quarter with that in the last; 1.2 s is about
        // 72 samples, so about 18 in each.
        int quarter = faded.Count / 4;
        float early = faded.Take(quarter).Max(d => d.Length()), late = faded.Skip(3 * quarter).Max(d => d.Length());
        Assert.True(late < early * 0.5f, $"largest offset early {early}, late {late}");

        // List contents are compared element by element, so the same seed must give exactly the
        // same floats and not just a similar path.
        Assert.Equal(faded, ShakeOffsets(5, 1.2f, 0.5f, 12, 90f, true));
        Assert.NotEqual(faded, ShakeOffsets(6, 1.2f, 0.5f, 12, 90f, true));
    }

    [Theory]
    [InlineData(-1f, 10, 90f, "strength")]
    [InlineData(0.5f, 0, 90f, "vibrato")]
    [InlineData(0.5f, 10, 181f, "randomness")]
    [InlineData(0.5f, 10, -1f, "randomness")]
    public void A_shake_with_bad_settings_is_refused_naming_the_object_and_the_setting(float strength, int vibrato, float randomness, string field)
    {
        // The call itself must throw, before any frame runs. Randomness is accepted from 0 to 180,
        // both ends used in the swing test above, so 181 and -1 lie just outside.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Shake(Make("camera").Transform, 1f, strength, vibrato, randomness));
        Assert.Contains("'camera'", e.Message);
        Assert.Equal(field, e.ParamName);
    }

    [Fact]
    public void OtherKindsReachTheirTargets()
    {
        var o = Make("thing");
        var child = world.CreateObject("child", o.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Moves the parent after the child is attached, so the child's local and world Y differ
        // and LocalMoveY has to work on the local one.
        o.Transform.Position = new Vector3(0, 10, 0);
        var sprite = o.AddComponent<SpriteRenderer>();
        var camera = o.AddComponent<Camera2D>();
        // Starts outside the range 10 to 20, so a callback that never ran cannot pass.
        float last = -1;
        Tweens.Move(o.Transform, new Vector3(1, 2, 3), 0.5f);
        Tweens.LocalMoveY(child.Transform, 4, 0.5f);
        Tweens.Fade(sprite, 0.25f, 0.5f);
        Tweens.MaterialFloat(sprite, "_Fade", 0f, 0.5f);
        Tweens.CameraSize(camera, 5, 0.5f);
        Tweens.Float(10, 20, 0.5f, v => last = v);

        Frames(30);

        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(4f, child.Transform.LocalPosition.Y);
        Assert.Equal(0.25f, sprite.Alpha);
        Assert.Equal(0f, sprite.GetFloat("_Fade"));
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(20f, last);
    }

    [Fact]
    public void FailingCallbackIsLoggedOnceAndTheSequenceGoesOn()
    {
        var owner = Make("brawler");
        bool reachedEnd = false;
        var seq = Tweens.Sequence(owner)
            .AppendCallback(() => throw new InvalidOperationException("boom"))
            .AppendInterval(0.1f)
            .AppendCallback(() => throw new InvalidOperationException("boom again"))
            .AppendCallback(() => reachedEnd = true);

        Frames(10);

        Assert.True(reachedEnd);
        Assert.True(seq.IsCompleted);
        // Two callbacks throw but a single line is allowed, so the second error of this owner is
        // not logged. The line names the owner given to the sequence, and both the interval and
        // the last callback still run.
        var line = Assert.Single(world.Log.Lines);
        Assert.Equal("error in brawler.tween callback: InvalidOperationException: boom", line);
    }

    [Fact]
    public void TweenMadeInACallbackStartsOnTheNextFrame()
    {
        int firstStepOn = 0;
        Tweens.Sequence().AppendCallback(() =>
            Tweens.Float(0, 1, 1, _ => { if (firstStepOn == 0) firstStepOn = FrameNumber; }));

        // The sequence has no length and is over within this frame, so the one tween still active
        // is the one its callback made. It takes its first step in frame 2.
        Frames(1);
        Assert.Equal(0, firstStepOn);
        Assert.Equal(1, world.Tweens.ActiveCount);
        Frames(1);
        Assert.Equal(2, firstStepOn);
    }

    [Fact]
    public void BadArgumentsGiveClearErrors()
    {
        var o = Make("crate");
        var started = Tweens.MoveX(o.Transform, 1, 1);
        // The tween has to have begun playing: only then is adding it to a sequence refused.
        Frames(1);

        var negative = Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.MoveY(o.Transform, 1, -1));
        Assert.Contains("'crate'", negative.Message);
        var reused = Assert.Throws<InvalidOperationException>(() => Tweens.Sequence(o).Append(started));
        Assert.Contains("crate", reused.Message);
        var playing = Tweens.Sequence(o).AppendInterval(0.5f);
        // Likewise, a sequence can be extended until its first frame and not after.
        Frames(1);
        Assert.Throws<InvalidOperationException>(() => playing.AppendInterval(1));
    }

    // Tweens let go of with Forget are used again once they have ended: one taken up again plays
    // as a fresh one, and none is taken while it still plays or belongs to a sequence.

    SpriteRenderer Sprite(string name) => world.CreateObject(name).AddComponent<SpriteRenderer>();

    [Fact]
    public void A_forgotten_fade_plays_to_its_end_beside_others_and_the_next_fade_starts_fresh()
    {
        var first = Sprite("first");
        var second = Sprite("second");
        // Forget while playing only gives up the caller's claim: the fade must still run to its
        // end, and a second fade started meanwhile must not take its object.
        Tweens.Fade(first, 0, 0.5f).SetEase(Ease.Linear).Forget();
        Frames(6);                                   // 0.1 s in: still playing
        Tweens.Fade(second, 0.2f, 0.25f).SetEase(Ease.Linear).Forget();
        Frames(40);
        Assert.Equal(0f, first.Alpha, Near);
        Assert.Equal(0.2f, second.Alpha, Near);
        Assert.Equal(0, world.Tweens.ActiveCount);

        // both have ended: the next tweens may be the same objects, and must not show it
        var third = Sprite("third");
        int completed = 0;
        var again = Tweens.Fade(third, 0.5f, 0.2f).SetEase(Ease.Linear).OnComplete(() => completed++);
        // A tween taken up again must have its started state cleared, or it would not read its
        // start value from the new sprite.
        Assert.False(again.HasStarted);
        Frames(6);                                   // 0.1 s of 0.2 s
        // Half of the way from 1 to 0.5. The two older sprites are checked too, because a reused
        // tween still holding its old target would change them.
        Assert.Equal(0.75f, third.Alpha, Near);
        Assert.Equal(0f, first.Alpha, Near);
        Assert.Equal(0.2f, second.Alpha, Near);
        Frames(30);
        Assert.Equal(0.5f, third.Alpha, Near);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_forgotten_tween_inside_a_sequence_stays_with_the_sequence()
    {
        var sprite = Sprite("seq");
        var part = Tweens.Fade(sprite, 0, 0.2f).SetEase(Ease.Linear);
        var sequence = Tweens.Sequence(sprite.SceneObject).AppendInterval(0.2f).Append(part);
        part.Forget();
        // At 0.05 s the sequence is still in its interval, so the part is waiting, not ended.
        // Handing it out now would take it away from the sequence.
        Frames(3);
        var other = Sprite("other");
        var fresh = Tweens.Fade(other, 0, 0.1f);
        Assert.NotSame(part, fresh);
        Frames(40);
        Assert.True(sequence.IsCompleted);
        Assert.Equal(0f, sprite.Alpha, Near);
        Assert.Equal(0f, other.Alpha, Near);
    }

    /// <summary>Moves and turns are used again too, one let go of after it has ended at once; one
    /// let go of twice is still handed out once.</summary>
    [Fact]
    public void A_forgotten_move_or_turn_is_used_again_once_even_when_let_go_of_after_its_end()
    {
        var turned = Make("turned");
        var moved = Make("moved");
        var turn = Tweens.Rotate(turned.Transform, new Vector3(0, 0, 90), 0.2f);
        turn.Forget();
        Frames(20);
        var move = Tweens.Move(moved.Transform, new Vector3(3, 0, 0), 0.2f);
        // A move takes up the object a turn left, so these kinds share their released tweens. From
        // here on turn and move are the same object, which is why old references must not be used
        // after Forget.
        Assert.Same(turn, move);
        Frames(20);
        Assert.Equal(new Vector3(3, 0, 0), moved.Transform.Position);
        Assert.Equal(90f, turned.Transform.LocalEulerAngles.Z, Near);

        move.Forget();   // ended and out of the lists already
        move.Forget();
        var first = Tweens.Rotate(moved.Transform, new Vector3(0, 0, 45), 0.1f);
        var second = Tweens.Move(turned.Transform, new Vector3(0, 2, 0), 0.1f);
        Assert.Same(move, first);
        // Had the double release listed the object twice, both calls would get it and the later
        // one would overwrite the turn.
        Assert.NotSame(first, second);
        Frames(10);
        Assert.Equal(45f, moved.Transform.LocalEulerAngles.Z, Near);
        // The reused object was last a move of this same transform; as a turn it must leave the
        // position alone.
        Assert.Equal(new Vector3(3, 0, 0), moved.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 0), turned.Transform.Position);
    }

    /// <summary>A mover that drives leg after leg, each awaited, on one tween: each leg moves as a
    /// fresh move would, and a move the world still holds (killed this frame) is not taken up.</summary>
    [Fact]
    public void An_ended_move_taken_up_again_moves_as_a_fresh_one_and_one_still_listed_is_left()
    {
        var driven = Make("driven");
        var fresh = Make("fresh");
        var host = driven.AddComponent<Host>();
        IEnumerator<Wait> Drive()
        {
            Tween leg = null;
            foreach (var to in new[] { new Vector3(4, 0, 0), new Vector3(4, 6, 0), new Vector3(-2, 1, 0) })
            {
                // On the first leg the tween passed in is null, so a new one is made; on later
                // legs the ended one must come back as the same object.
                var again = Tweens.Move(driven.Transform, to, 0.5f, leg);
                if (leg != null) Assert.Same(leg, again);
                leg = again;
                // The yardstick: a move without a tween to reuse, begun in the same frame towards
                // the same point, so both must finish together at equal positions.
                var mirror = Tweens.Move(fresh.Transform, to, 0.5f);
                yield return Wait.For(leg);
                Assert.True(mirror.IsCompleted);
                Assert.Equal(fresh.Transform.Position, driven.Transform.Position);
            }
        }
        host.RunRoutine(Drive());
        // Three legs of 30 frames, plus the wait for the routine to resume after each, fit within
        // 120.
        Frames(120);
        Assert.Equal(new Vector3(-2, 1, 0), driven.Transform.Position);

        var killed = Tweens.Move(driven.Transform, Vector3.Zero, 1f);
        Frames(1);
        killed.Kill();
        // No frame runs between the kill and this call, so the killed tween is done but not yet
        // cleared from the world's list. Reusing it here would put one object in the list twice.
        Assert.NotSame(killed, Tweens.Move(driven.Transform, Vector3.One, 1f, killed));
    }
}
