/*
 * Tests the stunt car on a running level. A typical test waits for GO, puts the car on a trigger
 * or a trigger round the car, runs two frames so that the overlap is noticed, and then reads tags,
 * clips and rotations. The car has a drawn body, which the clips turn, and a physics body, which
 * the attitude assist turns in the air. The assist aims at the rotation of the object in tempqut,
 * which a next-section gate sets and some tests set directly.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

/// <summary>The stunt car: the clips its drawn body plays by the sections' tags, respawn points, checkpoint gates, the
/// next-section gates and the attitude assist they feed.</summary>
public class StuntCarTests
{
    private static StuntTestGame Driving()
    {
        var game = StuntTestGame.Start(level: 2);
        game.ReachGo();
        return game;
    }

    /// <summary>A trigger volume tagged <paramref name="tag"/> around the car where it stands.</summary>
    private static SceneObject VolumeAroundCar(StuntTestGame game, string tag)
    {
        // The tag decides what the car does on entering. As a trigger the box does not push the
        // car, and at 8 by 6 by 8 centred on it, the overlap begins without any driving.
        var volume = game.Game.Scene.Create("Volume_" + tag);
        volume.Tag = tag;
        volume.Position = game.Car.Position;
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 6f, 8f) });
        return volume;
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle: 60 degrees apart
    /// gives 0.866, whose arc cosine of 30 is doubled. The absolute value is needed because q and
    /// −q are the same rotation, and the cap at 1 keeps rounding from making Acos return NaN.
    /// </summary>
    private static float DegreesBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    [Theory]
    [InlineData("XL")]
    [InlineData("XR")]
    [InlineData("YL")]
    [InlineData("YR")]
    [InlineData("ZL")]
    [InlineData("ZR")]
    [InlineData("ZIGZAG")]
    public void A_section_plays_the_clip_of_its_tag_on_the_drawn_body_and_never_turns_the_physics_body(string tag)
    {
        var game = Driving();
        var body = game.Car.RequireComponent<RigidBody>();
        var drawn = game.Car.FindChild("AnimationObject")!;
        // Taken before the volume exists, so a later difference can be put down to the clip.
        var rest = body.Rotation;

        VolumeAroundCar(game, tag);
        game.RunFrames(2);
        var clips = drawn.RequireComponent<Animator>();
        Assert.Equal(tag, clips.CurrentClip?.Name);
        Assert.True(clips.IsPlaying);
        // Other code may hold on to the drawn object, so playing a clip must neither replace it
        // nor move Body out from under it.
        Assert.Same(drawn, game.Car.FindChild("AnimationObject"));
        Assert.Same(drawn, game.Car.Find("AnimationObject/Body")!.Parent);

        // Half a flip is in the middle of the clip, where the drawn body should be clearly turned
        // while the physics body has kept its rotation.
        game.RunSeconds(StuntCarBody.FlipSeconds / 2);
        Assert.True(DegreesBetween(drawn.LocalRotation, Quaternion.Identity) > 20f, $"the body has turned only {DegreesBetween(drawn.LocalRotation, Quaternion.Identity):F0}°");
        Assert.True(DegreesBetween(body.Rotation, rest) < 2f, "the physics body turned with the clip");

        // By now each of these clips has run out, and it must leave the drawn body with no
        // leftover turn or offset, or the error would show for the rest of the drive.
        game.RunSeconds(StuntCarBody.ZigZagSeconds);
        Assert.False(clips.IsPlaying);
        Assert.True(DegreesBetween(drawn.LocalRotation, Quaternion.Identity) < 0.5f);
        Assert.True(drawn.LocalPosition.Length() < 1e-3f);
        // The log line is written exactly once for the zigzag and not at all for the other tags.
        Assert.Equal(tag == StuntTags.ZigZag ? 1 : 0, game.Log.Count(l => l == JBCarscriptStunts.ZigZagLogLine));
    }

    [Fact]
    public void The_track_tags_its_stunt_sections_with_their_clips_and_its_gates_and_viewpoints()
    {
        var game = StuntTestGame.Start(level: 1);
        var track = game.Track;

        // Collections are compared in order, so level 1 must have exactly these two stunt
        // sections, in this sequence.
        Assert.Equal(["XL", StuntTags.ZigZag], track.Stunts.Select(s => s.Tag));
        Assert.All(track.Coins, c => Assert.Equal(Tags.Coin, c.Tag));
        Assert.All(track.NextSections, g => Assert.Equal(StuntTags.NextTrack, g.Tag));
        Assert.All(track.Respawns, r => Assert.Equal(Tags.Respawn, r.Tag));
        Assert.Equal([0, 1, 2, 3], track.CameraViews.Select(v => v.RequireComponent<IntroViewpoint>().Order));
        Assert.All(track.CameraViews, v => Assert.Equal(StuntTags.CamPos, v.Tag));
        Assert.All(track.FailVolumes, v => Assert.NotNull(v.GetComponent<StuntFailTrigger>()));
        Assert.NotNull(track.Finish.GetComponent<FinishTriggerStunt>());
    }

    [Fact]
    public void A_respawn_point_is_taken_once_and_a_checkpoint_gate_goes_as_a_whole_with_its_notice_and_sound()
    {
        var game = Driving();
        var lives = game.Manager.Core.Lives;
        var point = game.Track.Respawns[0];

        game.PlaceCarOn(point);
        game.RunFrames(2);
        Assert.Same(point, lives.lastrespawnpoint);
        // Changing the tag is what makes the point single-use: it no longer counts as a respawn
        // point when the car touches it again.
        Assert.Equal(Tags.Done, point.Tag);
        Assert.False(game.Shows("Checkpointanimation"));

        var gate = game.Track.Checkpoints[0];
        game.PlaceCarOn(gate);
        game.RunFrames(2);
        Assert.False(gate.ActiveInHierarchy);
        Assert.True(game.Track.Root.ActiveInHierarchy, "only the gate goes");
        Assert.True(game.Shows("Checkpointanimation"));
        Assert.True(game.Manager.Core.CheckpointAudio.IsPlaying);
        // Passing a checkpoint gate shows the notice and plays the sound but leaves the respawn
        // point as it was.
        Assert.Same(point, lives.lastrespawnpoint);
        game.RunSeconds(2.1);
        Assert.False(game.Shows("Checkpointanimation"));
    }

    [Fact]
    public void Every_stunt_car_carries_the_assist_and_a_next_section_gate_hands_it_where_the_jump_lands()
    {
        var game = Driving();
        Assert.All(game.Manager.Core.Cars, car => Assert.NotNull(car.GetComponent<CarFullRotationControl>()));
        var assist = game.Car.RequireComponent<CarFullRotationControl>();
        // The shared state must refer to the assist of the car being driven, as the other cars
        // carry one too.
        Assert.Same(assist, game.Shared.CarFullRotationControl.instance);
        Assert.Null(assist.tempqut);

        var gate = game.Track.NextSections[0];
        game.PlaceCarOn(gate);
        game.RunFrames(2);

        // The gate's first child marks the landing. It is checked against the track geometry, at
        // the end of the first jump.
        Assert.Same(gate.GetChild(0), assist.tempqut);
        var landing = game.Track.Geometry.SampleAt(game.Track.Geometry.Jumps[0].End);
        Assert.True(Vector3.Distance(landing.Position, assist.tempqut!.Position) < 1e-3f);
    }

    /// <summary>The car hanging high above the track at rest, turned 60° from the landing road, its probes clear.</summary>
    private static (StuntTestGame Game, CarFullRotationControl Assist, SceneObject Target) Flying()
    {
        var game = Driving();
        var target = game.Track.NextSections[0].GetChild(0);
        // Multiplying on the right tilts about the target's own X axis, so the car starts exactly
        // 60 degrees from the landing rotation.
        var tilted = target.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * MathF.PI / 180f);
        // At 300 units up the ground probes find nothing, and the two frames that follow let them
        // update before they are checked.
        game.PlaceCar(target.Position + new Vector3(0, 300f, 0), tilted);
        game.RunFrames(2);
        var assist = game.Car.RequireComponent<CarFullRotationControl>();
        Assert.False(assist.forwardbool || assist.backwardbool || assist.frontbool);
        return (game, assist, target);
    }

    [Fact]
    public void Before_the_first_gate_the_assist_leaves_a_flying_car_alone_and_then_turns_it_towards_the_landing()
    {
        var (game, assist, target) = Flying();
        var body = game.Car.RequireComponent<RigidBody>();
        var before = body.Rotation;

        // With tempqut still null the assist has nothing to aim at, so half a second in the air
        // must leave the rotation alone.
        game.RunSeconds(0.5);
        Assert.True(DegreesBetween(before, body.Rotation) < 0.5f);

        assist.tempqut = target;
        game.RunSeconds(1);
        // 60 degrees times e^-1 is about 22, near the middle of the accepted range.
        float left = DegreesBetween(body.Rotation, target.Rotation);
        // Each frame takes the frame time's share of what is left: about e^-1 of 60° after a second.
        Assert.InRange(left, 15f, 30f);
    }

    [Fact]
    public void A_car_on_the_ground_is_never_turned()
    {
        var game = Driving();
        var assist = game.Car.RequireComponent<CarFullRotationControl>();
        var body = game.Car.RequireComponent<RigidBody>();
        game.RunSeconds(0.5);
        var before = body.Rotation;

        var turned = game.Game.Scene.Create("Turned");
        // A target 90 degrees round from the car gives the assist a large turn to make, so a car
        // that stays within 2 degrees shows that ground contact holds it back.
        turned.Rotation = before * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        assist.tempqut = turned;
        game.RunSeconds(1);

        Assert.True(assist.forwardbool && assist.backwardbool);
        Assert.True(DegreesBetween(before, body.Rotation) < 2f, $"the car turned {DegreesBetween(before, body.Rotation):F1}°");
    }

    [Fact]
    public void A_long_frame_brings_the_car_onto_the_landing_orientation_and_not_past_it()
    {
        var (game, assist, target) = Flying();
        assist.tempqut = target;

        // The limit has to be raised first so that the 1.5 s frame counts in full. A share of 1.5
        // would turn the car 90 degrees of the 60 needed, so the step must stop at the whole of
        // what is left.
        game.Game.Time.MaximumDeltaTime = 2f;
        game.Host.FrameSeconds = 1.5f;
        game.RunFrames(1);

        Assert.True(DegreesBetween(game.Car.RequireComponent<RigidBody>().Rotation, target.Rotation) < 0.05f);
    }
}
