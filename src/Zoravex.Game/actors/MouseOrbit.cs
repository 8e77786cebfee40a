using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Menus;

namespace Zoravex.Game.Actors;

/// <summary>
/// The car viewer's camera: orbits the car in view and glides to the next one along the row. The primary button
/// drags the view round, the secondary one widens or narrows the lens, the middle button steps to the next car;
/// A/D/W/S or the right stick turn the view, the wheel, Q/E or the triggers zoom. Runs after the frame's other updates.
/// </summary>
public sealed class MouseOrbit : Behaviour
{
    /// <summary>The lens never leaves this range, however long the player drags.</summary>
    public const float MinFieldOfView = 20f, MaxFieldOfView = 90f;
    /// <summary>Degrees the view swings with each step along the row.</summary>
    public const float SwingPerCar = 30f;

    public SceneObject? target;
    public float distance = 5f, xSpeed = 250f, ySpeed = 120f, yMinLimit = -20f, yMaxLimit = 80f;
    /// <summary>Heading and elevation of the view, degrees; a positive elevation looks down on the car.</summary>
    public float x, y;
    /// <summary>How quickly the camera glides to its place, per second.</summary>
    public float lerp = 5f;
    /// <summary>Height above the car's origin that the camera circles.</summary>
    public float yoffset = 0.2f;
    public List<SceneObject> cars = new();
    public List<string> titles = new();
    /// <summary>The running car counter: the car in view is this number modulo the number of cars. The start value
    /// puts the first step forwards on the first car of a row of five and the first step back on its fourth.</summary>
    public int carIdx = 32004;

    /// <summary>Degrees a second for the keys and the right stick, and for the zoom keys and triggers.</summary>
    public float KeyTurnSpeed = 90f, KeyZoomSpeed = 30f;

    private Camera? lens;
    private guiSelect? gui;

    public override int UpdateOrder => RunsLast;

    protected override void Awake()
    {
        var forward = Object.Forward;
        x = float.RadiansToDegrees(MathF.Atan2(-forward.X, -forward.Z));
        y = float.RadiansToDegrees(-MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)));
        if (GetComponent<RigidBody>() is { } body) body.Constraints |= RigidBodyConstraints.FreezeRotation;
        if (cars.Count > 0) target = cars[0];
    }

    protected override void Start()
    {
        lens = GetComponent<Camera>();
        gui = GetComponent<guiSelect>();
    }

    /// <summary>Steps one car along the row (or back), swings the view with it and shows the car's title; returns the
    /// index of the car now in view.</summary>
    public int SwitchCar(bool next)
    {
        carIdx += next ? 1 : -1;
        x += next ? SwingPerCar : -SwingPerCar;
        if (cars.Count == 0) return 0;
        int index = Modulo(carIdx, cars.Count);
        // Kept small: the same car in view, and no overflow however long the player steps one way.
        carIdx = index;
        target = cars[index];
        if ((gui ?? GetComponent<guiSelect>()) is { } select && index < titles.Count) select.title = titles[index];
        return index;
    }

    /// <summary>A remainder that never goes below 0, so stepping back from the first car reaches the last.</summary>
    public static int Modulo(int value, int count) => (value % count + count) % count;

    protected override void LateUpdate()
    {
        var input = Game.Input;
        if (input.GetMouseButtonDown(MouseButton.Middle))
        {
            int index = SwitchCar(true);
            if (gui != null) gui.idx = index;
        }
        if (target == null) return;
        float dt = Time.UnscaledDeltaTime;

        // A drag that began on the viewer's buttons or slider belongs to them.
        if (input.GetMouseButton(MouseButton.Left) && gui is not { HoldsPointer: true })
        {
            x += input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }
        x += (Held(input, Key.D) - Held(input, Key.A) + input.GetAxis(GamepadAxis.RightX)) * KeyTurnSpeed * dt;
        y += (Held(input, Key.W) - Held(input, Key.S) + input.GetAxis(GamepadAxis.RightY)) * KeyTurnSpeed * dt;
        y = DragMouseOrbitAutomated.ClampAngle(y, yMinLimit, yMaxLimit);

        if (lens != null)
        {
            float fov = lens.FieldOfView;
            if (input.GetMouseButton(MouseButton.Right)) fov += input.GetAxis("Mouse X") * xSpeed * -0.01f;
            fov -= input.ScrollWheel * 5f;
            fov += (Held(input, Key.Q) - Held(input, Key.E)
                + input.GetAxis(GamepadAxis.LeftTrigger) - input.GetAxis(GamepadAxis.RightTrigger)) * KeyZoomSpeed * dt;
            lens.FieldOfView = Math.Clamp(fov, MinFieldOfView, MaxFieldOfView);
        }

        // As the other orbit cameras: the camera looks along −Z, so it sits on +Z of its rotation.
        var rotation = EulerAngles.ToQuaternion(new Vector3(-y, x, 0));
        Object.Rotation = rotation;
        var wanted = Vector3.Transform(new Vector3(0, 0, distance), rotation) + target.Position + new Vector3(0, yoffset, 0);
        Object.Position = Vector3.Lerp(Object.Position, wanted, Math.Clamp(lerp * Time.DeltaTime, 0f, 1f));
    }

    private static float Held(InputState input, Key key) => input.GetKey(key) ? 1f : 0f;
}
