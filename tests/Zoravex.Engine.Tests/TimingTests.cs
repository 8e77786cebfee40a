/*
 * Checks how delayed calls, coroutines and physics steps follow the game's clock, using a headless
 * host with fixed frame lengths. Each scene is registered as a builder that hands its component
 * back through a captured variable, which is set once Start has run. A test then schedules work,
 * advances the host by seconds or frames, and compares the component's log or count with what
 * should have come due. Game time stops at time scale zero while the host's own seconds run on,
 * and several tests rest on that difference. Two tests also count allocated bytes around the
 * scheduling calls alone.
 */
using System.Collections;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class TimingTests
{
    private static (HeadlessHost host, Timers timers) Setup()
    {
        var host = HeadlessHost.Create(frameSeconds: 0.01f);
        Timers timers = null!;
        host.Game.SceneManager.Register("T", s => timers = s.Create("timers").AddComponent<Timers>());
        host.Game.Start("T");
        return (host, timers);
    }

    [Fact]
    public void Delayed_calls_run_in_due_order_after_their_delay()
    {
        var (host, timers) = Setup();
        // Scheduled out of order on purpose, so that order of registration cannot pass for order
        // of due time.
        timers.Invoke(nameof(Timers.Third), 0.30f);
        timers.Invoke(nameof(Timers.First), 0.10f);
        timers.Invoke(nameof(Timers.Second), 0.20f);
        host.RunSeconds(0.09);
        Assert.Empty(timers.Calls);
        host.RunSeconds(0.25);
        Assert.Equal(["First", "Second", "Third"], timers.Calls);
        // The small tolerance absorbs rounding in the summed frame times; the upper bound allows
        // about one 0.01 s frame of lateness.
        Assert.True(timers.At[0] >= 0.1 - 1e-6 && timers.At[0] < 0.12);
    }

    [Fact]
    public void Delayed_calls_wait_while_time_scale_is_zero_and_resume_afterwards()
    {
        var (host, timers) = Setup();
        timers.Invoke(nameof(Timers.First), 1f);
        host.RunSeconds(0.5);
        host.Game.Time.TimeScale = 0f;
        // Ten seconds is far beyond the half second still to wait, so a call counting real time
        // would show here.
        host.RunSeconds(10);
        Assert.Empty(timers.Calls);
        host.Game.Time.TimeScale = 1f;
        // Brings game time to 0.95 s, just short of the delay; the next 0.1 s passes it.
        host.RunSeconds(0.45);
        Assert.Empty(timers.Calls);
        host.RunSeconds(0.1);
        Assert.Equal(["First"], timers.Calls);
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Instantiate carries this value over, so a copy starts from the original's count.
        /// </summary>
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void A_behaviours_first_delayed_call_makes_nothing_once_its_type_has_made_one()
    {
        var host = HeadlessHost.Create(frameSeconds: 0.01f);
        Counter[] counters = null!;
        host.Game.SceneManager.Register("T", s => counters = Enumerable.Range(0, 8).Select(i => s.Create($"c{i}").AddComponent<Counter>()).ToArray());
        host.Game.Start("T");
        // The first four make the type's call and the queue's room.
        foreach (var c in counters[..4]) c.Invoke(nameof(Counter.Hit), 0.01f);
        // The first four calls run here and leave the queue, so the next four can reuse their
        // room.
        host.RunSeconds(0.05);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 4; i < counters.Length; i++) counters[i].Invoke(nameof(Counter.Hit), 0.01f);
        // Read before the host runs again, so that only scheduling is measured and not the frames
        // that make the calls.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        host.RunSeconds(0.05);

        Assert.Equal(0, made);
        Assert.All(counters, c => Assert.Equal(1, c.Hits));
    }

    [Fact]
    public void A_delayed_call_made_again_runs_again_and_a_copy_calls_its_own_operation()
    {
        var host = HeadlessHost.Create(frameSeconds: 0.01f);
        Counter original = null!;
        host.Game.SceneManager.Register("T", s => original = s.Create("counter").AddComponent<Counter>());
        host.Game.Start("T");
        original.Invoke(nameof(Counter.Hit), 0.05f);
        host.RunSeconds(0.1);
        // The first call has already run, so this one is scheduled afresh under the same name.
        original.Invoke(nameof(Counter.Hit), 0.05f);
        host.RunSeconds(0.1);
        Assert.Equal(2, original.Hits);

        var copy = host.Scene.Instantiate(original.Object).RequireComponent<Counter>();
        copy.Invoke(nameof(Counter.Hit), 0.05f);
        host.RunSeconds(0.1);
        Assert.Equal(3, copy.Hits); // copied with the original's count, then its own call
        // The original stays at 2, which shows that the copy's call reached the copy and not the
        // object it was made from.
        Assert.Equal(2, original.Hits);
    }

    [Fact]
    public void Cancelling_one_name_keeps_the_others_and_cancel_all_clears_them()
    {
        var (host, timers) = Setup();
        timers.Invoke(nameof(Timers.First), 0.1f);
        timers.Invoke(nameof(Timers.Second), 0.1f);
        timers.CancelInvoke(nameof(Timers.First));
        Assert.True(timers.IsInvoking(nameof(Timers.Second)));
        host.RunSeconds(0.2);
        // Both were due at the same moment, so only the cancelled name can account for the missing
        // entry.
        Assert.Equal(["Second"], timers.Calls);

        timers.Invoke(nameof(Timers.First), 0.1f);
        timers.Invoke(nameof(Timers.Third), 0.1f);
        timers.CancelInvoke();
        host.RunSeconds(0.2);
        // Calls is never cleared, so the earlier entry stays and an unchanged list means neither
        // new call ran.
        Assert.Equal(["Second"], timers.Calls);
    }

    [Fact]
    public void A_misspelt_operation_name_fails_at_once_naming_it()
    {
        var (_, timers) = Setup();
        // Both ways of naming an operation are tried. In the second a valid name comes first, so
        // each name given has to be looked up. No frame runs, so the error must come from the call
        // itself and not when the delay ends.
        foreach (var call in new Action[] { () => timers.Invoke("Frist", 1f), () => timers.PrepareInvoke(nameof(Timers.First), "Frist") })
        {
            var e = Assert.Throws<ArgumentException>(call);
            Assert.Contains("'Frist'", e.Message);
            Assert.Contains(nameof(Timers), e.Message);
        }
    }

    [Fact]
    public void A_call_prepared_at_the_start_is_made_later_without_garbage()
    {
        var (host, timers) = Setup();
        // Another call makes the queue's room.
        timers.Invoke(nameof(Timers.First), 0.01f);
        host.RunSeconds(0.05);
        // Does the one-time work for this name ahead of the measurement, which is why Invoke below
        // can be free of allocations.
        timers.PrepareInvoke(nameof(Timers.Prepared));

        long before = GC.GetAllocatedBytesForCurrentThread();
        timers.Invoke(nameof(Timers.Prepared), 0.01f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        host.RunSeconds(0.05);

        Assert.Equal(0, made);
        Assert.Equal(["First", "Prepared"], timers.Calls);
    }

    [Fact]
    public void Private_operations_can_be_called_by_name_and_repeat()
    {
        var (host, timers) = Setup();
        // The name is a literal because nameof cannot reach a private method from here.
        timers.InvokeRepeating("Hidden", 0.1f, 0.1f);
        // Calls fall at 0.1, 0.2 and 0.3 s. Stopping midway to 0.4 s keeps frame rounding from
        // changing the count.
        host.RunSeconds(0.355);
        Assert.Equal(3, timers.Calls.Count);
    }

    [Fact]
    public void A_call_scheduled_with_zero_delay_from_a_delayed_call_runs_next_frame_not_in_a_loop()
    {
        var (host, timers) = Setup();
        // Schedules from inside a running delayed call. Were the new call taken up in the same
        // pass, one that rescheduled itself with zero delay would keep the frame from ending.
        timers.OnFirst = () => timers.Invoke(nameof(Timers.Second), 0f);
        timers.Invoke(nameof(Timers.First), 0f);
        host.Step();
        Assert.Equal(["First"], timers.Calls);
        host.Step();
        Assert.Equal(["First", "Second"], timers.Calls);
    }

    [Fact]
    public void Delayed_calls_of_a_removed_object_never_run()
    {
        var (host, timers) = Setup();
        timers.Invoke(nameof(Timers.First), 0.1f);
        timers.Object.Destroy();
        host.RunSeconds(0.5);
        Assert.Empty(timers.Calls);
        // The call has to leave the queue and not merely be skipped when due, or removed objects
        // would pile up there.
        Assert.Equal(0, host.Game.Scheduler.PendingCallCount);
    }

    private sealed class Sequences : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator GameTimeWait()
        {
            // Logged before the first yield, so it shows that StartCoroutine runs the body up to
            // that point at once.
            Log.Add("begin");
            yield return new WaitForSeconds(1f);
            Log.Add("game");
        }

        public IEnumerator RealTimeWait()
        {
            yield return new WaitForSecondsRealtime(1f);
            Log.Add("real");
        }

        public IEnumerator Outer()
        {
            // Yielding another enumerator holds this one until the inner has finished, so "inner"
            // must come first in the log.
            yield return Inner();
            Log.Add("outer");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner");
        }
    }

    [Fact]
    public void Real_time_waits_run_on_while_game_time_waits_stop_at_time_scale_zero()
    {
        var host = HeadlessHost.Create(frameSeconds: 0.05f);
        Sequences seq = null!;
        host.Game.SceneManager.Register("S", s => seq = s.Create("s").AddComponent<Sequences>());
        host.Game.Start("S");
        seq.StartCoroutine(seq.GameTimeWait());
        seq.StartCoroutine(seq.RealTimeWait());
        Assert.Equal(["begin"], seq.Log);
        host.Game.Time.TimeScale = 0f;
        host.RunSeconds(1.2);
        Assert.Equal(["begin", "real"], seq.Log);
        host.Game.Time.TimeScale = 1f;
        // No game time passed during the stop, so the wait still needs its whole second.
        host.RunSeconds(1.1);
        Assert.Equal(["begin", "real", "game"], seq.Log);
    }

    [Fact]
    public void Nested_sequences_finish_before_the_outer_one_continues_and_stop_with_their_object()
    {
        var host = HeadlessHost.Create();
        Sequences seq = null!;
        host.Game.SceneManager.Register("S", s => seq = s.Create("s").AddComponent<Sequences>());
        host.Game.Start("S");
        seq.StartCoroutine(seq.Outer());
        host.RunFrames(3);
        Assert.Equal(["inner", "outer"], seq.Log);

        seq.StartCoroutine(seq.GameTimeWait());
        // Inactive but not destroyed: two seconds would be ample for the one second wait, yet the
        // sequence must not go on.
        seq.Object.SetActive(false);
        host.RunSeconds(2);
        Assert.DoesNotContain("game", seq.Log);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Physics_steps_follow_scaled_time(float scale, int expectedSteps)
    {
        var host = HeadlessHost.Create(frameSeconds: 0.01f);
        StepCounter counter = null!;
        host.Game.SceneManager.Register("S", s => counter = s.Create("c").AddComponent<StepCounter>());
        host.Game.Start("S");
        host.Game.Time.TimeScale = scale;
        host.RunFrames(100);
        // 100 frames of 0.01 s make 1 s, which at scale 0.5 gives 0.5 / 0.02 = 25 steps. One fewer
        // is accepted, as rounding can leave the last step pending; at scale 0 the count can only
        // be 0.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
        // Scale changes how many steps run, not their length. At scale 0 the list is empty and
        // this passes without checking anything.
        Assert.All(counter.StepSizes, dt => Assert.Equal(0.02f, dt));
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public List<float> StepSizes = new();
        protected internal override void FixedUpdate()
        {
            Steps++;
            // Inside FixedUpdate the delta is the fixed step and not the frame's length, as the
            // test above relies on.
            StepSizes.Add(Time.DeltaTime);
        }
    }

    [Fact]
    public void Time_scale_rejects_negative_and_non_finite_values()
    {
        var time = new Time();
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
        // NaN compares false with everything, so a plain test for values below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = float.NaN);
    }
}
