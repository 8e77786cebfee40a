using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The car's drift reports on the free-roam ground: every physics step, a rear-right tyre sliding sideways past
/// <see cref="Wheel.DriftSlip"/> reports a drift, anything less a possible end of one.
/// </summary>
public sealed class DriftSensor : Behaviour
{
    public float Threshold = Wheel.DriftSlip;
    /// <summary>The scene's drift scorer, from the scene's builder.</summary>
    public DriftManager? Drift;

    private VehicleController car = null!;

    // After the chassis, so the slip read is this step's.
    public override int UpdateOrder => 1;

    protected override void Awake() => car = RequireComponent<VehicleController>();

    protected override void FixedUpdate()
    {
        if (Drift is not { } drift) return;
        if (MathF.Abs(car.RearRight.SidewaysSlip) > Threshold) drift.StartDrfit();
        else drift.StopDrift();
    }
}

/// <summary>
/// The skid marks' part in drift scoring, for one wheel: every frame it tells the scorer whether the wheel skidded in
/// the frame before and how fast the car goes, then reports a drift while the wheel skids (sliding sideways past
/// <see cref="Wheel.SkidSlip"/>) and a possible end of one when it does not. The marks themselves are the car
/// effects'.
/// </summary>
public sealed class WheelSkidReport : Behaviour
{
    /// <summary>Which of the car's wheels (front left, front right, rear left, rear right).</summary>
    public int WheelIndex = 3;

    /// <summary>The scene's drift scorer, from the scene's builder.</summary>
    public DriftManager? Drift;

    private VehicleController car = null!;
    private bool skiddedLastFrame;

    protected override void Awake() => car = RequireComponent<VehicleController>();

    protected override void Update()
    {
        if (Drift is not { } drift) return;
        drift.isDriftingTemp = skiddedLastFrame;
        drift.speed = car.speed;
        var wheel = car.Wheels[WheelIndex];
        bool skids = wheel.IsSkidding && MathF.Abs(wheel.SidewaysSlip) > Wheel.SkidSlip;
        if (skids) drift.StartDrfit();
        else drift.StopDrift();
        skiddedLastFrame = skids;
    }
}
