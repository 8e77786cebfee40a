using System.Collections;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>
/// The showroom camera: orbits the car on show by itself, keeps the direction of the player's last drag, zooms with
/// the wheel and is pulled in by anything on <see cref="Layermask"/> between it and the car. Runs in the physics step.
/// </summary>
public sealed class DragMouseOrbitAutomated : Behaviour
{
    public SceneObject? target;
    public float distance = 7f, dragSpeed = 5f, AudtoRotateSpeed = 20f;
    public float yMinLimit = 1f, yMaxLimit = 20f, distanceMin = 5f, distanceMax = 10f, smoothTime = 10f;
    public int Layermask;
    public bool isAuomated = true;

    private float rotationYAxis, rotationXAxis, velocityX, velocityY;
    private bool ClockwiseRotation = true, dragging;

    public float Heading => rotationYAxis;
    public float Elevation => rotationXAxis;

    protected override void Start()
    {
        // Heading and elevation of the way the camera looks; a positive elevation looks down on the target.
        var forward = Object.Forward;
        rotationYAxis = float.RadiansToDegrees(MathF.Atan2(-forward.X, -forward.Z));
        rotationXAxis = float.RadiansToDegrees(-MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)));
        if (GetComponent<RigidBody>() is { } body) body.Constraints |= RigidBodyConstraints.FreezeRotation;
    }

    protected override void FixedUpdate()
    {
        if (target == null) return;
        var input = Game.Input;
        // On the desktop a control nearly always has the keyboard focus, so a press on a control (rather than
        // one made while a control is focused) is what starts no drag.
        if (input.GetMouseButtonDown(MouseButton.Left)) dragging = !Game.Ui.IsPointerOverUi;
        else if (input.GetMouseButtonUp(MouseButton.Left)) dragging = false;
        else if (input.GetMouseButton(MouseButton.Left) && dragging)
        {
            velocityX += dragSpeed * input.GetAxis("Mouse X") * distance * 0.02f;
            ClockwiseRotation = velocityX > 0;
            velocityY += dragSpeed * input.GetAxis("Mouse Y") * 0.02f;
        }
        if (isAuomated && !dragging)
        {
            float step = AudtoRotateSpeed * 0.005f * distance * 0.02f;
            velocityX += ClockwiseRotation ? step : -step;
        }
        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, yMinLimit, yMaxLimit);
        var rotation = EulerAngles.ToQuaternion(new Vector3(-rotationXAxis, rotationYAxis, 0));
        distance = Math.Clamp(distance - 5f * input.GetAxis("Mouse ScrollWheel"), distanceMin, distanceMax);
        if (Layermask != 0 && Game.Physics.Linecast(target.Position, Object.Position, out var hit, Layermask))
            distance -= hit.Distance;
        Object.Rotation = rotation;
        // The camera looks along −Z, so it sits behind the target on +Z of its own rotation.
        Object.Position = Vector3.Transform(new Vector3(0, 0, distance), rotation) + target.Position;
        float keep = 1f - Math.Clamp(Time.FixedDeltaTime * smoothTime, 0f, 1f);
        velocityX *= keep;
        velocityY *= keep;
    }

    /// <summary>Brings an angle into −360..360, then into the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}

/// <summary>Turns its object (a light, a turntable) steadily about the world's vertical axis.</summary>
public sealed class LightRotate : Behaviour
{
    public float speed = 10f;

    protected override void Update() =>
        Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime * MathF.PI / 180f) * Object.Rotation;
}

/// <summary>Rotates the cross-promotion buttons: one shows at a time, a random one every few real seconds.</summary>
public sealed class PromotionAdCalling : Behaviour
{
    public List<SceneObject> PromotionlButtons = new();
    public int temp1;
    public float _time = 2f;
    public StoreLinks Links = StoreLinks.Default;

    protected override void Start() => StartCoroutine(Rotate());

    private IEnumerator Rotate()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(_time);
            if (PromotionlButtons.Count == 0) continue;
            PromotionlButtons[temp1].SetActive(false);
            temp1 = Game.RandomRange(0, PromotionlButtons.Count);
            PromotionlButtons[temp1].SetActive(true);
        }
    }

    public void PromoSlot1() => Open(1);
    public void PromoSlot2() => Open(2);
    public void PromoSlot3() => Open(3);
    public void PromoSlot4() => Open(4);
    public void PromoSlot5() => Open(5);
    public void PromoSlot6() => Open(6);

    private void Open(int number)
    {
        if (Links.Slot(number) is not { } slot) return;
        Game.Platform.OpenUrl(slot.StorePage);
        EventLog.Of(Game).Log(slot.Key + "_cpclicked");
    }
}

/// <summary>A camera circling its target at a steady rate, after the frame's other updates.</summary>
public sealed class finalrotate : Behaviour
{
    public SceneObject? target;
    public float distance = 10f, xSpeed = 250f, yMinLimit = -20f, yMaxLimit = 80f, rotationSpeed;

    private float x, y;

    public override int UpdateOrder => RunsLast;

    protected override void Start()
    {
        var forward = Object.Forward;
        x = float.RadiansToDegrees(MathF.Atan2(-forward.X, -forward.Z));
        y = float.RadiansToDegrees(-MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)));
        if (GetComponent<RigidBody>() is { } body) body.Constraints |= RigidBodyConstraints.FreezeRotation;
        Place();
    }

    protected override void LateUpdate()
    {
        x += rotationSpeed * Time.DeltaTime * xSpeed * 0.02f;
        Place();
    }

    private void Place()
    {
        if (target == null) return;
        y = DragMouseOrbitAutomated.ClampAngle(y, yMinLimit, yMaxLimit);
        // As the orbit camera: a positive elevation looks down, and the camera sits on +Z of its rotation.
        var rotation = EulerAngles.ToQuaternion(new Vector3(-y, x, 0));
        Object.Rotation = rotation;
        Object.Position = Vector3.Transform(new Vector3(0, 0, distance), rotation) + target.Position;
    }
}

/// <summary>Starts one move or turn of its object along or about one axis when the scene starts.</summary>
public sealed class TweenRoatate : Behaviour
{
    public enum Axis { x, y, z }
    public enum TranslationType { Move, Rotate }

    public Axis selectAxis = Axis.y;
    public TranslationType selectTranslation = TranslationType.Rotate;
    public float movementValue = 360f, animateTime = 4f, delayTime;
    public Ease easeType = Ease.Linear;
    public LoopType loopType = LoopType.Loop;

    protected override void Start()
    {
        var amount = selectAxis switch { Axis.x => Vector3.UnitX, Axis.y => Vector3.UnitY, _ => Vector3.UnitZ } * movementValue;
        var tween = selectTranslation switch
        {
            TranslationType.Move => Tween.MoveBy(Object, amount, animateTime),
            TranslationType.Rotate => Tween.RotateAdd(Object, amount, animateTime),
            _ => null,
        };
        tween?.SetEase(easeType).SetDelay(delayTime).SetLoop(loopType);
    }
}
