using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Actors;

/// <summary>A test rig: pushes the body on its own object with a steady force in world axes. The push is given at
/// every physics step, so the body gains the same speed a second however fast the frames are drawn.</summary>
public sealed class testforce : Behaviour
{
    /// <summary>Newtons: down and along +Z, so a body of a tonne gains 50 m/s² forwards and loses 25 m/s² upwards.</summary>
    public static readonly Vector3 Push = new(0f, -25000f, 50000f);

    public RigidBody? rb;

    protected override void Start() => rb = GetComponent<RigidBody>();

    protected override void FixedUpdate() => rb?.AddForce(Push, ForceMode.Force);
}
