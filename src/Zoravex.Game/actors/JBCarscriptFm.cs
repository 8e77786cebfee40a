using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The player's car on the free-roam ground: fuel cans fill the tank, coins pay 20 into the cash at once and count
/// towards the drive, and the camera pulls out while a wheel is off the ground.
/// </summary>
public sealed class JBCarscriptFm : Behaviour
{
    /// <summary>Cash saved the moment a coin is picked up.</summary>
    public const int CoinCash = 20;
    /// <summary>The camera eases towards these while a wheel is off the ground.</summary>
    public const float AirborneDistance = 10f, AirborneHeight = 5f;
    /// <summary>Share of the gap to its target the camera closes each frame.</summary>
    public const float CameraEase = 0.025f;

    /// <summary>The scene's chase camera.</summary>
    public ChaseCamera Camerascript = null!;
    public RigidBody car = null!;
    public VehicleController Carcontroler = null!;
    /// <summary>The drive's manager, from the scene's builder.</summary>
    public JBGameManagerFm Manager = null!;

    private SharedState shared = null!;
    private CarCameraSettings? ownCamera;

    // Set up as soon as the car is shown: its first trigger contacts can come before its first frame.
    protected override void Awake()
    {
        shared = SharedState.Of(Game);
        shared.JBCarscriptFm.instance = this;
        car = RequireComponent<RigidBody>();
        Carcontroler = RequireComponent<VehicleController>();
        ownCamera = GetComponent<CarCameraSettings>();
    }

    protected override void Update()
    {
        if (Carcontroler.Checkisground()) TopCamValues();
        else NormalCamvalue();
    }

    public void TopCamValues()
    {
        Camerascript.distance = Lerp(Camerascript.distance, AirborneDistance, CameraEase);
        Camerascript.height = Lerp(Camerascript.height, AirborneHeight, CameraEase);
    }

    public void NormalCamvalue()
    {
        if (ownCamera == null) return;
        Camerascript.distance = Lerp(Camerascript.distance, ownCamera.Distance, CameraEase);
        Camerascript.height = Lerp(Camerascript.height, ownCamera.Height, CameraEase);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        // "respawn" and "start" belong to the classic levels and do nothing on the ground.
        if (volume.CompareTag(Tags.Fuel)) PickUpFuel(volume);
        if (volume.CompareTag(Tags.Coin)) PickUpCoin(volume);
    }

    private void PickUpFuel(SceneObject can)
    {
        can.SetActive(false);
        Manager.FuelPickedAnim();
        Manager.fuelpicktAudio.PlayAt(can.Position);
        Manager.Fuel.GivefullFuel();
    }

    private void PickUpCoin(SceneObject coinObject)
    {
        CoinChime.Play(Manager.coinspicksound, coinObject.Position);
        coinObject.SetActive(false);
        Cash.Credit(Game.Prefs, CoinCash);
        Manager.updategpcash();
        // The group is the coin's slot's parent; a coin outside a group is collected without coming back.
        if (coinObject.Parent?.Parent?.GetComponent<coin>() is { isReactivate: false } group)
        {
            group.isReactivate = true;
            group.ReActivateCoin();
        }
    }

    /// <summary>Stops the car dead; its spin is left alone.</summary>
    public void StopCar() => car.Velocity = Vector3.Zero;

    /// <summary>The finish brake of the levels, for a scene that wants it.</summary>
    public void ApplyBrakes()
    {
        Carcontroler.SteerInput = 1f;
        Carcontroler.HandbrakeInput = 1f;
        car.Velocity *= 0.99f;
    }

    /// <summary>Loads the demo scene, where the game has one.</summary>
    public void Restartdemo()
    {
        if (Game.SceneManager.IsRegistered("mode2")) Game.SceneManager.LoadScene("mode2");
    }
}
