/*
 * Tests tweens, which change a value or an object's placement over several frames, and the easing
 * curves behind them. Apart from the two curve tests, each case starts an empty scene, adds one
 * object and creates a tween on it, then runs frames of 0.1 s. Progress can therefore be counted
 * by hand: ten frames are one second. Results midway are compared with a small tolerance, while
 * several finished tweens must match their end value exactly.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Nonzero in all three axes, so a tween that treated its offset as an absolute target would be
    /// noticed.
    /// </summary>
    private static readonly Vector3 Start = new(1, 2, 3);
    private static readonly Vector3 Up = new(0, 0.5f, 0);

    /// <summary>A running game with one object at <see cref="Start"/>; frames of a tenth of a second.</summary>
    private static (HeadlessHost host, SceneObject obj) Setup()
    {
        var host = HeadlessHost.Create(frameSeconds: 0.1f);
        host.Game.SceneManager.Register("T", _ => { });
        host.Game.Start("T");
        // Added after the scene has started and before any frame, so a tween created next begins
        // with the first frame run.
        return (host, host.Scene.Create("logo", null, Start));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Ease_curves_match_their_formulas_midway(Ease ease, float t, float expected)
    {
        // Two rows by hand: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and InSine at 0.5 is 1 − cos
        // 45° ≈ 0.2929. The Back curves leave the range 0 to 1 on purpose, so results must not be
        // clamped.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Fact]
    public void Every_ease_curve_starts_at_0_and_ends_at_1()
    {
        // Goes through the enum itself, so a newly added curve is checked without editing this
        // test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
        }
    }

    [Fact]
    public void Move_by_ends_exactly_at_start_plus_offset_and_completes_once()
    {
        var (host, obj) = Setup();
        int completed = 0;
        var tween = Tween.MoveBy(obj, Up, 1.2f).SetEase(Ease.OutBack).SetOnComplete(() => completed++);
        host.RunFrames(6);
        Assert.NotEqual(Start, obj.LocalPosition);
        Assert.Equal(0, completed);
        // Sixteen frames in total, four more than the 1.2 s need. The extra ones show that
        // completion is not reported again and that the position stays at the exact end.
        host.RunFrames(10);
        Assert.Equal(Start + Up, obj.LocalPosition);
        Assert.Equal(1, completed);
        Assert.True(tween.IsDone);
        Assert.Equal(0, obj.RequireComponent<TweenRunner>().ActiveCount);
    }

    [Theory]
    [InlineData(Space.Local, 2f)]
    [InlineData(Space.World, 1f)]
    public void Move_by_offsets_in_the_parent_space_or_the_world(Space space, float worldDistance)
    {
        var (host, obj) = Setup();
        var parent = host.Scene.Create("parent");
        // The parent's scale makes the two spaces differ: one unit along local X covers 2 units in
        // the world, while a world offset of one unit stays 1.
        parent.LocalScale = new Vector3(2);
        obj.SetParent(parent, keepWorldPlacement: true);
        var worldStart = obj.Position;
        Tween.MoveBy(obj, Vector3.UnitX, 0.5f, space);
        host.RunFrames(6);
        AssertNear(worldStart + new Vector3(worldDistance, 0, 0), obj.Position);
    }

    [Fact]
    public void Rotate_add_turns_by_the_given_degrees()
    {
        var (host, obj) = Setup();
        obj.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        Tween.RotateAdd(obj, new Vector3(0, 90, 0), 1f).SetEase(Ease.InOutSine);
        // Five of ten frames is halfway, where InOutSine also gives 0.5. That adds 45° to the
        // initial 90°.
        host.RunFrames(5);
        AssertNear(new Vector3(-0.7071068f, 0, 0.7071068f), obj.Forward); // 135° turned
        host.RunFrames(6);
        AssertNear(Vector3.UnitZ, obj.Forward); // 180° turned
    }

    [Fact]
    public void Ping_pong_goes_out_and_comes_back()
    {
        var (host, obj) = Setup();
        Tween.MoveBy(obj, Up, 1f).SetLoop(LoopType.PingPong);
        host.RunFrames(5);
        AssertNear(Start + Up * 0.5f, obj.LocalPosition);
        host.RunFrames(5);
        AssertNear(Start + Up, obj.LocalPosition);
        host.RunFrames(5);
        AssertNear(Start + Up * 0.5f, obj.LocalPosition);
        // 22 frames are 2.2 s: one second out, one back, and 0.2 s into the next trip out.
        host.RunFrames(7);
        AssertNear(Start + Up * 0.2f, obj.LocalPosition); // out again
    }

    [Fact]
    public void A_counted_ping_pong_finishes_exactly_where_it_started()
    {
        var (host, obj) = Setup();
        bool done = false;
        // The count is in round trips, not single legs: 2 × 2 × 0.7 s = 2.8 s. So the tween is
        // still running after 25 frames and done after 30.
        Tween.MoveBy(obj, Up, 0.7f).SetEase(Ease.OutQuad).SetLoop(LoopType.PingPong, 2).SetOnComplete(() => done = true);
        host.RunFrames(25);
        Assert.False(done);
        host.RunFrames(5);
        Assert.True(done);
        Assert.Equal(Start, obj.LocalPosition);
    }

    [Fact]
    public void Loop_jumps_back_and_repeats()
    {
        var (host, obj) = Setup();
        var tween = Tween.MoveBy(obj, Up, 1f).SetLoop(LoopType.Loop);
        // 1.3 s is one full pass plus 0.3 of the next, which starts again from the original
        // position and does not add to the first offset.
        host.RunFrames(13);
        AssertNear(Start + Up * 0.3f, obj.LocalPosition);
        host.RunFrames(50);
        Assert.False(tween.IsDone);
    }

    [Fact]
    public void A_counted_loop_completes_at_the_end_value()
    {
        var (host, obj) = Setup();
        var tween = Tween.MoveBy(obj, Up, 1f).SetLoop(LoopType.Loop, 3);
        host.RunFrames(25);
        AssertNear(Start + Up * 0.5f, obj.LocalPosition);
        Assert.False(tween.IsDone);
        // 31 frames go just past the three passes of 1 s. The last pass stays at the end value and
        // does not jump back.
        host.RunFrames(6);
        Assert.True(tween.IsDone);
        Assert.Equal(Start + Up, obj.LocalPosition);
    }

    [Fact]
    public void Delay_waits_then_starts_from_where_the_object_is()
    {
        var (host, obj) = Setup();
        Tween.MoveBy(obj, Up, 1f).SetDelay(0.5f);
        host.RunFrames(4);
        Assert.Equal(Start, obj.LocalPosition);
        obj.LocalPosition = Vector3.Zero; // moved by something else during the delay
        // Ten frames since creation are 1 s: 0.5 s of delay and half of the move. The result is
        // measured from zero, so the start position is read when the delay ends, not when the
        // tween is made.
        host.RunFrames(6);
        AssertNear(Up * 0.5f, obj.LocalPosition);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Time_scale_0_freezes_a_scaled_tween_but_not_an_unscaled_one(bool unscaled, float progress)
    {
        var (host, obj) = Setup();
        host.Game.Time.TimeScale = 0f;
        Tween.MoveBy(obj, Up, 1f).SetUnscaledTime(unscaled);
        host.RunFrames(5);
        AssertNear(Start + Up * progress, obj.LocalPosition);
    }

    [Fact]
    public void Cancel_stops_where_it_is_without_completing()
    {
        var (host, obj) = Setup();
        bool completed = false;
        var tween = Tween.MoveBy(obj, Up, 1f).SetOnComplete(() => completed = true);
        var other = Tween.RotateAdd(obj, new Vector3(0, 90, 0), 1f);
        host.RunFrames(3);
        tween.Cancel();
        var held = obj.LocalPosition;
        host.RunFrames(10);
        Assert.Equal(held, obj.LocalPosition);
        Assert.False(completed);
        // Cancelling one tween leaves the other on the same object running, and 13 frames are
        // enough for its one second.
        Assert.True(other.IsDone);

        Tween.MoveBy(obj, Up, 1f);
        Tween.MoveBy(obj, Up, 1f);
        // Called before either new tween has had a frame, so the object must not move at all.
        Tween.CancelAll(obj);
        host.RunFrames(3);
        Assert.Equal(held, obj.LocalPosition);
    }

    [Fact]
    public void A_tween_started_on_completion_runs_next()
    {
        var (host, obj) = Setup();
        float seen = -1f;
        Tween.MoveBy(obj, Up, 0.5f).SetOnComplete(() => Tween.Value(obj, 10f, 20f, 0.5f, v => seen = v));
        host.RunFrames(5);
        Assert.Equal(Start + Up, obj.LocalPosition);
        // The new tween is created in the frame that completes the first, but its setter is not
        // called until the next. One frame of 0.1 s out of 0.5 s then gives 10 + 0.2 × 10 = 12.
        Assert.Equal(-1f, seen);
        host.RunFrames(1);
        Assert.Equal(12f, seen, 1e-4f);
        host.RunFrames(5);
        Assert.Equal(20f, seen);
    }

    [Fact]
    public void A_tween_needs_a_positive_time()
    {
        var (_, obj) = Setup();
        // A zero duration is refused when the tween is created, before any frame runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.MoveBy(obj, Up, 0f));
    }
}
