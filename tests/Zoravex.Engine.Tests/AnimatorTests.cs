/*
 * Checks how an Animator plays clips: blending between keys, looping, finishing, restarting,
 * pausing and finding the objects its tracks drive. Setup builds a small object tree with two
 * clips that share the same tracks, one looping and one not, and runs it in frames of 0.25 s. As
 * the clips last 1 s, a frame moves them a quarter of the way at normal speed, and expected poses
 * can be read off the frame count. Changes arrive through transforms, active flags or the
 * delegates that write to Gauge.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class AnimatorTests
{
    /// <summary>Stands in for a UI image: a fill amount and a tint that tracks write through delegates.</summary>
    private sealed class Gauge : Component
    {
        public float Fill;
        public Color Tint;
    }

    /// <summary>
    /// All four channels differ between the two colours, alpha included, so a channel left out of
    /// the blend would show.
    /// </summary>
    private static readonly Color From = new(0, 100, 200, 255);
    private static readonly Color To = new(200, 0, 100, 55);

    /// <summary>
    /// Paths start at the animator's own object: the empty path is that object, and "Door/Bar" is a
    /// child of its child. Two tracks of different types write to the same Gauge.
    /// </summary>
    private static AnimationClip Sweep(string name = "Sweep", bool loop = false) =>
        new AnimationClip(name, 1f, loop)
            .LocalPosition("Door", (0f, Vector3.Zero), (1f, new Vector3(10, 0, -4)))
            .Float("Door/Bar", (o, v) => o.RequireComponent<Gauge>().Fill = v, (0f, 0f), (1f, 1f))
            .Color("Door/Bar", (o, c) => o.RequireComponent<Gauge>().Tint = c, (0f, From), (1f, To))
            .LocalEulerAngles("", (0f, Vector3.Zero), (1f, new Vector3(0, 270, 0)));

    private sealed record Rig(HeadlessHost Host, Animator Animator, SceneObject Door, Gauge Gauge, List<string> Log);

    /// <summary>An animator on "rig" with a child "Door" holding "Bar"; frames of a quarter second.</summary>
    private static Rig Setup(Action<Animator>? configure = null)
    {
        // The configure callback runs while the scene is being built, after both clips are added.
        // A default clip set there is therefore in place by the time Start returns.
        var log = new List<string>();
        var host = HeadlessHost.Create(frameSeconds: 0.25f, log: log);
        Animator animator = null!;
        host.Game.SceneManager.Register("A", s =>
        {
            var rig = s.Create("rig");
            var door = s.Create("Door", rig);
            s.Create("Bar", door).AddComponent<Gauge>();
            animator = rig.AddComponent<Animator>().AddClip(Sweep()).AddClip(Sweep("Spin", loop: true));
            configure?.Invoke(animator);
        });
        host.Game.Start("A");
        var doorObj = animator.Object.Find("Door")!;
        return new Rig(host, animator, doorObj, doorObj.Find("Bar")!.RequireComponent<Gauge>(), log);
    }

    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.75f)]
    public void Tracks_blend_linearly_between_keys(int frames, float t)
    {
        var rig = Setup();
        rig.Animator.Play("Sweep");
        rig.Host.RunFrames(frames);

        Assert.Equal(t, rig.Animator.NormalizedTime, 1e-5f);
        Assert.Equal(new Vector3(10 * t, 0, -4 * t), rig.Door.LocalPosition);
        Assert.Equal(t, rig.Gauge.Fill, 1e-5f);
        Assert.Equal(Color.Lerp(From, To, t), rig.Gauge.Tint);
        // The angles are blended as numbers, so the turn goes the long way round: halfway through
        // it stands at 135°, where a shortest-path blend would stand at −45°. At yaw 0 forward is
        // −Z, hence the two minus signs.
        float yaw = float.DegreesToRadians(270 * t);
        var forward = rig.Animator.Object.Forward;
        Assert.Equal(-MathF.Sin(yaw), forward.X, 1e-4f);
        Assert.Equal(-MathF.Cos(yaw), forward.Z, 1e-4f);
    }

    /// <summary>
    /// Sorted by time the keys are 0→5, 1→7, 3→0, 3→4 and 4→0. At 2 s the value is halfway from 7
    /// to 0, or 3.5, and at 2.9 s it is 7 × 0.05 = 0.35. At exactly 3 s the later of the two keys
    /// wins with 4, so keys sharing a time must keep the order they were given in. Before 0 s and
    /// after 4 s the end values hold.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f)]
    [InlineData(0f, 5f)]
    [InlineData(0.5f, 6f)]
    [InlineData(1f, 7f)]
    [InlineData(2f, 3.5f)]
    [InlineData(2.9f, 0.35f)]
    [InlineData(3f, 4f)]
    [InlineData(3.5f, 2f)]
    [InlineData(9f, 0f)]
    public void A_track_holds_outside_its_keys_and_jumps_where_two_keys_share_a_time(float time, float expected)
    {
        // Keys given out of order; at 3 s the value jumps from 0 to 4.
        var track = new AnimationTrack<float>("", float.Lerp, (_, _) => { }, (1f, 7f), (0f, 5f), (3f, 0f), (3f, 4f), (4f, 0f));
        Assert.Equal(expected, track.Sample(time), 1e-5f);
    }

    [Fact]
    public void An_active_track_switches_at_its_keys()
    {
        // Booleans can't be blended, so the value of the last key reached applies. The frames land
        // on 0.25, 0.5 and 0.75 s, which also shows that a key takes effect at its exact time.
        var rig = Setup(a => a.AddClip(new AnimationClip("Blink", 1f).Active("Door", (0f, true), (0.5f, false), (0.75f, true))));
        rig.Animator.Play("Blink");
        rig.Host.RunFrames(1);
        Assert.True(rig.Door.ActiveSelf);
        rig.Host.RunFrames(1);
        Assert.False(rig.Door.ActiveSelf);
        rig.Host.RunFrames(1);
        Assert.True(rig.Door.ActiveSelf);
    }

    [Fact]
    public void A_looping_clip_wraps_and_never_finishes()
    {
        var rig = Setup();
        int finished = 0;
        rig.Animator.ClipFinished += _ => finished++;
        rig.Animator.Play("Spin");
        // Five frames make 1.25 s, which wraps to 0.25 s into the second round.
        rig.Host.RunFrames(5);
        Assert.True(rig.Animator.IsPlaying);
        Assert.Equal(0.25f, rig.Animator.ClipTime, 1e-5f);
        Assert.Equal(new Vector3(2.5f, 0, -1f), rig.Door.LocalPosition);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_on_its_last_keys_and_reports_it_once()
    {
        var rig = Setup();
        var finished = new List<string>();
        rig.Animator.ClipFinished += c => finished.Add(c.Name);
        rig.Animator.Play("Sweep");
        rig.Host.RunFrames(3);
        Assert.Empty(finished);
        // The clip reaches its end on the fourth frame. The four frames after it must neither
        // raise the event again nor move the pose.
        rig.Host.RunFrames(5);
        Assert.Equal(["Sweep"], finished);
        Assert.False(rig.Animator.IsPlaying);
        Assert.Equal(1f, rig.Animator.NormalizedTime);
        Assert.Equal(new Vector3(10, 0, -4), rig.Door.LocalPosition);
        Assert.Equal(To, rig.Gauge.Tint);
    }

    [Fact]
    public void Each_play_finds_its_objects_afresh_and_a_copy_moves_its_own()
    {
        var rig = Setup();
        rig.Animator.Play("Sweep");
        rig.Host.RunFrames(4);
        Assert.Equal(new Vector3(10, 0, -4), rig.Door.LocalPosition);

        // The door is replaced by another of the same name: the next play moves the new one.
        rig.Host.Scene.Destroy(rig.Door);
        // A frame passes before the new door is made, so that the old one is gone when the path
        // "Door" is looked up again.
        rig.Host.RunFrames(1);
        var newDoor = rig.Host.Scene.Create("Door", rig.Animator.Object);
        rig.Host.Scene.Create("Bar", newDoor).AddComponent<Gauge>();
        rig.Animator.Play("Sweep");
        rig.Host.RunFrames(2);
        Assert.Equal(new Vector3(5, 0, -2), newDoor.LocalPosition);

        // The copy is made while the first animator is halfway through. One frame later the copy,
        // started from zero, is at a quarter and the first one at three quarters, so they share
        // neither clip time nor targets.
        var copy = rig.Host.Scene.Instantiate(rig.Animator.Object);
        var copyDoor = copy.Find("Door")!;
        copy.RequireComponent<Animator>().Play("Sweep");
        rig.Host.RunFrames(1);
        Assert.Equal(new Vector3(2.5f, 0, -1f), copyDoor.LocalPosition);
        Assert.Equal(new Vector3(7.5f, 0, -3f), newDoor.LocalPosition);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_carries_on_when_enabled()
    {
        var rig = Setup();
        rig.Animator.Play("Sweep");
        rig.Host.RunFrames(1);
        // No default clip is set here, so enabling again resumes from 0.25 s; with a default clip
        // it would start from zero.
        rig.Animator.Enabled = false;
        rig.Host.RunFrames(2);
        Assert.Equal(0.25f, rig.Animator.ClipTime);
        Assert.Equal(new Vector3(2.5f, 0, -1f), rig.Door.LocalPosition);
        rig.Animator.Enabled = true;
        rig.Host.RunFrames(1);
        Assert.Equal(0.5f, rig.Animator.ClipTime);
    }

    [Fact]
    public void Play_starts_over_and_poses_at_once()
    {
        var rig = Setup();
        rig.Animator.Play("Sweep");
        rig.Host.RunFrames(2);
        // The checks follow with no frame in between, so Play itself must reset the time and write
        // the first keys to the targets.
        rig.Animator.Play("Sweep");
        Assert.Equal(0f, rig.Animator.ClipTime);
        Assert.Equal(Vector3.Zero, rig.Door.LocalPosition);
        Assert.Equal(0f, rig.Gauge.Fill);
        Assert.Throws<ArgumentException>(() => rig.Animator.Play("Missing"));
    }

    [Fact]
    public void The_default_clip_starts_whenever_the_animator_is_enabled()
    {
        var rig = Setup(a => a.DefaultClip = "Spin");
        // The clip is already current although the test hasn't called Play.
        Assert.Equal("Spin", rig.Animator.CurrentClip?.Name);
        rig.Host.RunFrames(2);
        // Switching the object off and on must restart the clip, which was at 0.5 s, from zero.
        rig.Animator.Object.SetActive(false);
        rig.Animator.Object.SetActive(true);
        Assert.Equal(0f, rig.Animator.ClipTime);
        Assert.True(rig.Animator.IsPlaying);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Update_mode_picks_game_or_real_time(AnimatorUpdateMode mode, float expectedTime)
    {
        var rig = Setup(a => a.UpdateMode = mode);
        // With a time scale of 0 game time stands still and the clip stays at 0, while two frames
        // of real time add 2 × 0.25 = 0.5 s.
        rig.Host.Game.Time.TimeScale = 0f;
        rig.Animator.Play("Sweep");
        rig.Host.RunFrames(2);
        Assert.Equal(expectedTime, rig.Animator.ClipTime, 1e-5f);
    }

    [Fact]
    public void Speed_scales_the_time_step()
    {
        var rig = Setup(a => a.Speed = 2f);
        rig.Animator.Play("Sweep");
        rig.Host.RunFrames(1);
        // One frame of 0.25 s at double speed covers 0.5 s of a 1 s clip.
        Assert.Equal(0.5f, rig.Animator.NormalizedTime, 1e-5f);
    }

    [Fact]
    public void A_track_whose_object_is_missing_is_skipped_and_logged()
    {
        // The good track comes after the broken one, so reaching scale 3 shows that a missing
        // object stops only its own track. The log must name the path that was not found.
        var rig = Setup(a => a.AddClip(new AnimationClip("Lost", 1f)
            .LocalPosition("Nowhere", (0f, Vector3.One), (1f, Vector3.One))
            .LocalScale("Door", (0f, Vector3.One), (1f, new Vector3(3)))));
        rig.Animator.Play("Lost");
        rig.Host.RunFrames(4);
        Assert.Equal(new Vector3(3), rig.Door.LocalScale);
        Assert.Contains(rig.Log, l => l.Contains("Nowhere"));
    }
}
