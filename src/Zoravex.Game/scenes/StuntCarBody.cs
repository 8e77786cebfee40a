using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// What a stunt car carries: its drawn body and wheels hang under one "AnimationObject", which plays the stunt clips
/// (the physics body never moves with them), the stunt car script and the next-section attitude assist. Also makes
/// the coin pick-up effect the car script copies.
/// </summary>
public static class StuntCarBody
{
    /// <summary>Length of a flip clip, game seconds.</summary>
    public const float FlipSeconds = 1.2f;
    public const float ZigZagSeconds = 2f;
    /// <summary>How high the drawn body rises during a flip, so it turns clear of the road.</summary>
    private const float FlipLift = 1.6f;

    public static void Dress(SceneObject car, SceneObject coinparticle)
    {
        var scene = car.Scene;
        var pivot = scene.Create("AnimationObject", car);
        car.FindChild("Body")?.SetParent(pivot);
        foreach (var wheel in car.RequireComponent<VehicleController>().Wheels)
            wheel.Visual?.SetParent(pivot);
        var clips = pivot.AddComponent(new Animator());
        foreach (var clip in Clips()) clips.AddClip(clip);

        car.AddComponent(new JBCarscriptStunts { AnimationObject = clips, coinparticle = coinparticle });
        // Probe origins sit inside the body, so the probes never find the car itself.
        car.AddComponent(new CarFullRotationControl
        {
            Objrayforward = scene.Create("ProbeFront", car, new Vector3(0, 0, -1.8f)),
            ObjRaybackward = scene.Create("ProbeRear", car, new Vector3(0, 0, 1.8f)),
            ObjFront = scene.Create("ProbeNose", car, new Vector3(0, 0.1f, -2f)),
        });
    }

    /// <summary>A full turn about the car's X axis (a flip over the nose or the tail), its Y axis (a spin) or its Z axis
    /// (a barrel roll), each either way, and a zigzag that swings the body from side to side.</summary>
    public static IEnumerable<AnimationClip> Clips()
    {
        (string Name, Vector3 Turn)[] flips =
        [
            ("XL", new Vector3(360f, 0, 0)), ("XR", new Vector3(-360f, 0, 0)),
            ("YL", new Vector3(0, 360f, 0)), ("YR", new Vector3(0, -360f, 0)),
            ("ZL", new Vector3(0, 0, 360f)), ("ZR", new Vector3(0, 0, -360f)),
        ];
        float t = FlipSeconds;
        foreach (var (name, turn) in flips)
            yield return new AnimationClip(name, t)
                .LocalEulerAngles("", (0f, Vector3.Zero), (t * 0.15f, turn * 0.05f), (t * 0.85f, turn * 0.95f), (t, turn))
                .LocalPosition("", (0f, Vector3.Zero), (t * 0.3f, new Vector3(0, FlipLift, 0)), (t * 0.7f, new Vector3(0, FlipLift, 0)), (t, Vector3.Zero));

        float z = ZigZagSeconds;
        yield return new AnimationClip(StuntTags.ZigZag, z)
            .LocalEulerAngles("",
                (0f, Vector3.Zero), (z * 0.15f, new Vector3(0, 28f, -8f)), (z * 0.35f, new Vector3(0, -28f, 8f)),
                (z * 0.55f, new Vector3(0, 28f, -8f)), (z * 0.75f, new Vector3(0, -28f, 8f)), (z, Vector3.Zero))
            .LocalPosition("", (0f, Vector3.Zero), (z * 0.5f, new Vector3(0, 0.3f, 0)), (z, Vector3.Zero));
    }

    /// <summary>The coin pick-up effect, switched off: a small ring of gold sparks that flies apart and up and is gone
    /// before the chase camera gets there.</summary>
    public static SceneObject CoinEffect(Scene scene)
    {
        const float seconds = 0.4f;
        var effect = scene.Create("coinparticle");
        var sparks = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            sparks.Color = i % 2 == 0 ? new Color(255, 214, 64) : new Color(255, 250, 200);
            sparks.AddBox(new Vector3(0.09f, 0.09f, 0.09f), new Vector3(MathF.Cos(a) * 0.35f, 0.2f * MathF.Sin(3f * a), MathF.Sin(a) * 0.35f));
        }
        var spray = scene.Create("Sparks", effect);
        spray.AddComponent(new MeshRenderer { Mesh = sparks.ToMesh("CoinSparks"), Material = Material.Flat(Color.White) });
        var burst = effect.AddComponent(new Animator { DefaultClip = "Burst" });
        burst.AddClip(new AnimationClip("Burst", seconds)
            .LocalScale("Sparks", (0f, new Vector3(0.8f)), (seconds * 0.6f, new Vector3(2.2f)), (seconds, new Vector3(0.1f)))
            .LocalPosition("Sparks", (0f, new Vector3(0, 1.2f, 0)), (seconds, new Vector3(0, 2.6f, 0))));
        effect.AddComponent(new CoinPickupEffect { Seconds = seconds });
        effect.SetActive(false);
        return effect;
    }
}
