using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Scenes;

/// <summary>
/// Turns a level's coins about their upright, all from one place, so they catch the eye. Given a viewer, it also draws
/// only the coins within <see cref="DrawDistance"/> of it, and turns only those.
/// </summary>
public sealed class CoinSpin : Behaviour
{
    public const float DegreesPerSecond = 120f;

    public IReadOnlyList<SceneObject> Coins = [];
    /// <summary>The camera the coins are seen from; without one every coin is drawn.</summary>
    public SceneObject? Viewer;
    public float DrawDistance = float.PositiveInfinity;

    private Quaternion[] rest = [];
    private MeshRenderer?[] looks = [];
    private float angle;

    protected override void Start()
    {
        rest = Coins.Select(c => c.LocalRotation).ToArray();
        looks = Coins.Select(c => c.GetComponent<MeshRenderer>()).ToArray();
    }

    protected override void Update()
    {
        angle = (angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        var eye = Viewer?.Position;
        float reach = DrawDistance * DrawDistance;
        for (int i = 0; i < Coins.Count; i++)
        {
            if (Coins[i] is not { IsDestroyed: false } coin) continue;
            bool near = eye is not { } at || Vector3.DistanceSquared(at, coin.Position) < reach;
            if (looks[i] is { } look && look.Enabled != near) look.Enabled = near;
            if (near) coin.LocalRotation = rest[i] * turn;
        }
    }
}
