/*
 * Exercises routines, iterator methods that a script starts and the host resumes frame by frame. A
 * routine's yielded value decides when it goes on: null for the next frame, a time, an operation,
 * or a nested iterator. Each test starts a routine on a fresh script, steps frames by hand and
 * reads what the body recorded, so the number of frames stepped is part of what is checked.
 */
using System.Collections;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private sealed class Runner : Script
    {
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// An operation that finishes only when the test sets it, which lets a wait last any number of
    /// frames.
    /// </summary>
    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_a_frame()
    {
        var s = _world.Add<Runner>();
        IEnumerator Body()
        {
            s.Log.Add("a");
            yield return null;
            s.Log.Add("b");
            yield return null;
            s.Log.Add("c");
        }
        s.StartRoutine(Body());
        Assert.Equal(new[] { "a" }, s.Log);
        _world.Host.Step(0.016f);
        Assert.Equal(new[] { "a", "b" }, s.Log);
        // Five frames add only "c": a finished body is not started again.
        _world.Driver.RunFrames(5);
        Assert.Equal(new[] { "a", "b", "c" }, s.Log);
    }

    [Fact]
    public void Waiting_seconds_resumes_on_the_first_frame_at_or_after_the_game_time()
    {
        var s = _world.Add<Runner>();
        double resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitSeconds(1f);
            resumedAt = _world.Host.Clock.GameSeconds;
        }
        s.StartRoutine(Body());
        // Nine frames of 0.1 reach about 0.9, too early. Rounding may put the tenth just under 1,
        // so two more frames are allowed and the range accepts both 1.0 and 1.1.
        _world.Driver.RunFrames(9, 0.1f);
        Assert.Equal(-1, resumedAt);
        _world.Driver.RunFrames(2, 0.1f);
        Assert.InRange(resumedAt, 0.99, 1.11);
    }

    [Fact]
    public void Waiting_for_an_operation_resumes_once_it_is_done_and_nested_routines_finish_first()
    {
        var s = _world.Add<Runner>();
        var flag = new Flag();
        IEnumerator Inner()
        {
            s.Log.Add("inner");
            yield return flag;
            s.Log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            s.Log.Add("outer done");
        }
        var routine = s.StartRoutine(Outer());
        _world.Driver.RunFrames(3);
        Assert.Equal(new[] { "inner" }, s.Log);
        flag.IsDone = true;
        // One frame is enough for the whole chain: the inner body ends, and the outer one
        // continues in that same frame.
        _world.Host.Step(0.016f);
        Assert.Equal(new[] { "inner", "inner done", "outer done" }, s.Log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_stops_with_its_object()
    {
        var s = _world.Add<Runner>();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        // The start counts 1 and three frames bring it to 4. One more tick after the destroy call
        // makes 5, and the last two frames add nothing.
        s.StartRoutine(Forever());
        _world.Driver.RunFrames(3);
        SceneObject.Destroy(s.Owner);
        _world.Driver.RunFrames(3);
        // The object lives until the end of the frame after the destroy call, so the routine runs once more.
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        var s = _world.Add<Runner>("Rotina");
        IEnumerator Bad()
        {
            yield return null;
            // Thrown on the first resume, so inside a frame and not inside the starting call. The
            // frame loop must survive it, log the message and mark the routine as done.
            throw new FormatException("ruim");
        }
        var r = s.StartRoutine(Bad());
        _world.Driver.RunFrames(2);
        Assert.True(r.IsDone);
        Assert.True(_world.Host.Log.Contains(LogLevel.Error, "ruim"));
    }
}
