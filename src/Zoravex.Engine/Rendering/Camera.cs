using System.Numerics;

namespace Zoravex.Engine;

public enum CameraClearFlags
{
    /// <summary>Start from the scene's sky (or <see cref="Camera.ClearColor"/> when the scene has none).</summary>
    Sky,
    /// <summary>Start from <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
    /// <summary>Keep what cameras drawn before left and draw on top of it.</summary>
    DepthOnly,
}

/// <summary>
/// A perspective view from its object, looking along <see cref="SceneObject.Forward"/>. Every live camera is drawn,
/// by rising <see cref="Depth"/>; a camera drawn later covers earlier ones unless it clears only depth.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public int Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;
    public Color ClearColor { get; set; } = Color.FromHex(0x30343A);

    private float? aspect;

    /// <summary>Width over height of the picture: what the renderer last drew into, unless the camera was given
    /// its own (<see cref="ResetAspect"/> goes back to following the view).</summary>
    public float Aspect
    {
        get => aspect ?? RenderRegistry.Of(Game).ViewAspect;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An aspect ratio is a positive number.");
            aspect = value;
        }
    }

    public void ResetAspect() => aspect = null;

    /// <summary>World to camera space: the camera at the origin looking down −Z, without its object's scale.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Object.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Object.Rotation));

    /// <summary>Camera space to clip space, with depth from −1 at <see cref="Near"/> to 1 at <see cref="Far"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float n = Near, r = Far;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (r + n) / (n - r), -1,
                0, 0, 2 * r * n / (n - r), 0);
        }
    }

    /// <summary>Where a world point shows on the UI canvas: X and Y in canvas units (Y down), Z its distance in
    /// front of the camera. A point behind the camera has a negative Z (its X and Y are then mirrored).</summary>
    public Vector3 WorldToCanvas(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3(
            (clip.X / w + 1f) * 0.5f * Canvas.Width,
            (1f - clip.Y / w) * 0.5f * Canvas.Height,
            clip.W);
    }

    /// <summary>The ray from the near plane through a canvas point, in world space, for picking things under the pointer.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 canvasPoint)
    {
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float x = (canvasPoint.X / Canvas.Width * 2f - 1f) * tanHalf * Aspect;
        float y = (1f - canvasPoint.Y / Canvas.Height * 2f) * tanHalf;
        var local = new Vector3(x, y, -1f);
        var rotation = Object.Rotation;
        var direction = Vector3.Normalize(Vector3.Transform(local, rotation));
        var origin = Object.Position + Vector3.Transform(local * Near, rotation);
        return (origin, direction);
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Game).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Game).Remove(this);
}
