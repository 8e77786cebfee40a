using System.Numerics;

namespace Zoravex.Engine;

/// <summary>Something drawn in the world at its object's placement.</summary>
public abstract class Renderer : Component
{
    private Matrix4x4 localToWorld;
    private int cachedTransformVersion = -1;
    private SceneObject? cachedFor;

    internal int RegistrySlot { get; set; } = -1;

    /// <summary>The object's local-to-world matrix, recomputed only when the object or a parent moved.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (cachedTransformVersion != Object.TransformVersion || !ReferenceEquals(cachedFor, Object))
            {
                localToWorld = Object.LocalToWorld;
                cachedTransformVersion = Object.TransformVersion;
                cachedFor = Object;
            }
            return localToWorld;
        }
    }
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>A coarser mesh of the same surface with the same edges, drawn instead of <see cref="Mesh"/> when every
    /// point of the mesh lies further than <see cref="FarDistance"/> from the camera.</summary>
    public Mesh? FarMesh { get; set; }
    public float FarDistance { get; set; } = float.PositiveInfinity;

    protected internal override void OnEnable() => RenderRegistry.Of(Game).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Game).Remove(this);
}

/// <summary>A flat picture in the world that always faces the camera, centred on its object.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? Texture { get; set; }
    /// <summary>Multiplies the texture; with no texture, the sprite is this plain colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    protected internal override void OnEnable() => RenderRegistry.Of(Game).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Game).Remove(this);
}

/// <summary>The scene's sun: a directional light shining along its object's <see cref="SceneObject.Forward"/>,
/// plus the ambient light that reaches surfaces facing away from it. The first live light is used.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>The light of the sky on surfaces facing up.</summary>
    public Color Ambient { get; set; } = Color.FromHex(0x6A7480);
    /// <summary>The light thrown back by the ground on surfaces facing down (the inside of a loop's top, a ramp's
    /// underside); by default most of <see cref="Ambient"/>.</summary>
    public Color? GroundAmbient { get; set; }

    /// <summary>The way the light travels (from the light towards what it lights).</summary>
    public Vector3 Direction => Object.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(Game).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Game).Remove(this);
}

/// <summary>Gives the scene its sky and, optionally, a distance fog that fades the far world into the horizon colour.</summary>
public sealed class SkyBox : Component
{
    public SkyMaterial Material { get; set; } = new();
    /// <summary>Distance where the fog starts; fog is off while <see cref="FogEnd"/> is not beyond it.</summary>
    public float FogStart { get; set; }
    /// <summary>Distance where the world has faded fully into the horizon colour.</summary>
    public float FogEnd { get; set; }
    public bool FogEnabled => FogEnd > FogStart;
    /// <summary>The scene's colour grade: a tint on the sky and on the light of every lit surface (white for none).</summary>
    public Color Grade { get; set; } = Color.White;

    protected internal override void OnEnable() => RenderRegistry.Of(Game).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Game).Remove(this);
}
