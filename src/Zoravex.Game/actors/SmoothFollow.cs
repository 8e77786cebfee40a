using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// A camera that trails the player's car from behind and above. Its height eases towards the wanted height at a
/// steady rate; its heading follows the car's heading more eagerly the faster the car goes, so a standing car can be
/// walked round without the view swinging after it. When its scene starts it sets the camera's picture to 16:9 for
/// the three stored window sizes and keeps the reload marker under "Loaded".
/// </summary>
public sealed class SmoothFollow : Behaviour
{
    /// <summary>The speed, m/s, from which the heading follows at the full rate of 3 per second.</summary>
    public const float FullRateSpeed = 40f / 3f;
    public const float WideAspect = 16f / 9f;

    public SceneObject? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    /// <summary>Worked out again every frame from the car's speed.</summary>
    public float rotationDamping = 3f;
    /// <summary>The followed point, relative to the car in its heading frame.</summary>
    public Vector3 offset;
    public RigidBody? CarRigidBody;

    protected override void Start()
    {
        if (Scene.FindWithTag(Tags.Player) is { } player)
        {
            target = player;
            CarRigidBody = player.GetComponent<RigidBody>();
        }
        ApplyStoredResolution();
        KeepReloadMarker();
    }

    /// <summary>The window itself follows the settings elsewhere; here the three sizes of the settings only fix the
    /// camera's picture at 16:9. Any other value leaves the camera as it is.</summary>
    private void ApplyStoredResolution()
    {
        if (Game.Prefs.GetInt(PrefsKeys.Resolution) is not (506 or 720 or 1080)) return;
        if (GetComponent<Camera>() is { } camera) camera.Aspect = WideAspect;
    }

    /// <summary>
    /// "Loaded" reads 3 while the scene is being built for the second time and 7 once that has happened. The second
    /// build is done once, the first time a scene with this camera is entered: later entries find 7 and build once.
    /// A marker that does not settle (a value this camera never writes, or a store that loses the write) costs at
    /// most one extra build in a run, never a reload loop.
    /// </summary>
    private void KeepReloadMarker()
    {
        var prefs = Game.Prefs;
        int marker = prefs.GetInt(PrefsKeys.Loaded);
        if (marker == ReloadDone) return;
        if (marker == Reloading)
        {
            prefs.SetInt(PrefsKeys.Loaded, ReloadDone);
            return;
        }
        var run = Game.TryGet<ReloadMarkerRun>();
        if (run == null) Game.Set(run = new ReloadMarkerRun());
        if (run.Reloaded)
        {
            prefs.SetInt(PrefsKeys.Loaded, ReloadDone);
            return;
        }
        run.Reloaded = true;
        prefs.SetInt(PrefsKeys.Loaded, Reloading);
        Game.SceneManager.ReloadScene();
    }

    private const int Reloading = 3, ReloadDone = 7;

    /// <summary>Whether this run of the game has already rebuilt a scene for the marker.</summary>
    private sealed class ReloadMarkerRun
    {
        public bool Reloaded;
    }

    protected override void Update()
    {
        if (target == null || target.IsDestroyed || CarRigidBody == null || CarRigidBody.Object.IsDestroyed) return;
        float dt = Time.DeltaTime;

        float carHeading = Heading(target.Forward);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(carHeading));
        var followed = target.Position + Vector3.Transform(offset, turn);
        float wantedHeight = followed.Y + height;

        rotationDamping = DampingAt(CarRigidBody.Velocity.Length());
        float heading = LerpAngle(Heading(Object.Forward), carHeading, Math.Clamp(rotationDamping * dt, 0f, 1f));
        float cameraHeight = float.Lerp(Object.Position.Y, wantedHeight, Math.Clamp(heightDamping * dt, 0f, 1f));

        var headingForward = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(heading)));
        var position = followed - headingForward * distance;
        position.Y = cameraHeight;
        Object.Position = position;
        Object.Rotation = ChaseCamera.LookRotation(followed - position);
    }

    /// <summary>The heading rate at a speed: from 0 standing to 3 per second at <see cref="FullRateSpeed"/> and above.</summary>
    public static float DampingAt(float speed) => float.Lerp(0f, 3f, Math.Clamp(speed * 3f / 40f, 0f, 1f));

    /// <summary>The heading of a direction in degrees: 0 along −Z, growing as it turns to the left (towards −X).</summary>
    public static float Heading(Vector3 forward) => float.RadiansToDegrees(MathF.Atan2(-forward.X, -forward.Z));

    /// <summary>From one angle towards another along the shorter arc, by the fraction <paramref name="t"/>.</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        float delta = (to - from) % 360f;
        if (delta > 180f) delta -= 360f;
        if (delta < -180f) delta += 360f;
        return from + delta * t;
    }
}
