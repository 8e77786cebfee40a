using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>
/// Turns an airborne stunt car towards the road it is about to land on, so it comes down on its wheels facing along
/// the next section. The car's script hands over that section's placement at each "nexttrack" gate. While all three
/// probes find nothing, every frame the car turns the frame time's share of the remaining way (all of it on a frame
/// of a second or more); on the ground, against a wall ahead or before the first gate it is left alone.
/// </summary>
public sealed class CarFullRotationControl : Behaviour
{
    /// <summary>Origins of the downward probes near the front and the rear, and of the forward probe.</summary>
    public SceneObject Objrayforward = null!;
    public SceneObject ObjRaybackward = null!;
    public SceneObject ObjFront = null!;
    /// <summary>Ground below the front, ground below the rear, an obstacle ahead.</summary>
    public bool forwardbool, backwardbool, frontbool;
    /// <summary>The next section's placement; none until the first gate, then the last gate's, never cleared.</summary>
    public SceneObject? tempqut;

    private RigidBody Rb = null!;

    // Set up as soon as the car is shown: its physics steps can come before its first frame.
    protected override void Awake()
    {
        SharedState.Of(Game).CarFullRotationControl.instance = this;
        Rb = RequireComponent<RigidBody>();
    }

    protected override void FixedUpdate() =>
        (forwardbool, backwardbool, frontbool) = AttitudeProbes.Cast(Game.Physics, Rb.Rotation, Objrayforward, ObjRaybackward, ObjFront);

    protected override void Update()
    {
        if (forwardbool || backwardbool || frontbool || tempqut == null) return;
        var current = Rb.Rotation;
        var target = tempqut.Rotation;
        if (current == target) return;
        Rb.Rotation = Blend(current, target, Time.DeltaTime);
    }

    /// <summary>The normalised blend from <paramref name="from"/> to <paramref name="to"/> by <paramref name="share"/>,
    /// which stops at 1: a long frame lands on the target rather than beyond it.</summary>
    public static Quaternion Blend(Quaternion from, Quaternion to, float share) =>
        Quaternion.Normalize(Quaternion.Lerp(from, to, Math.Clamp(share, 0f, 1f)));
}
