using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The player's car on a stunt track: turns its contacts with tagged volumes into game events (respawn points,
/// checkpoint gates, the sections whose stunt the car's body plays, coins, the gates that tell the attitude assist
/// where the next jump lands) and, once the finish has been reached, brakes the car to a stop in a straight line.
/// </summary>
public sealed class JBCarscriptStunts : Behaviour
{
    /// <summary>Each coin is worth this many times the level number.</summary>
    public const int CoinValuePerLevel = 250;
    /// <summary>The turn the pick-up effect is placed with: (0, 5, 0, 0) normalised, a half turn about the vertical.</summary>
    public static readonly Quaternion CoinEffectTurn = Quaternion.Normalize(new Quaternion(0f, 5f, 0f, 0f));

    /// <summary>Plays the stunt clips on the car's drawn body (never the physics body).</summary>
    public Animator AnimationObject = null!;
    /// <summary>The coin pick-up effect; a copy goes where each coin was taken.</summary>
    public SceneObject coinparticle = null!;

    private RigidBody car = null!;
    private SharedState shared = null!;
    // A coin goes at the end of the frame; a second contact in that frame must not pay it again.
    private readonly HashSet<SceneObject> takenCoins = new(64);
    /// <summary>Copies of the pick-up effect, switched off between coins, so taking a coin makes nothing new.</summary>
    private readonly List<SceneObject> coinEffects = new();
    /// <summary>Coins on a line come about 0.1 s apart at speed and each effect plays for 0.8 s.</summary>
    private const int CoinEffectsReady = 8;
    /// <summary>The coin cash as text, made at the start for every total the level's coins can reach.</summary>
    private CounterTexts coinTexts = new(CoinValuePerLevel, 0);

    // After the player's input, so the finish brake has the last word on steering and handbrake.
    public override int UpdateOrder => 1;

    // Set up as soon as the car is shown: its first trigger contacts can come before its first frame.
    protected override void Awake()
    {
        shared = SharedState.Of(Game);
        shared.JBCarscriptStunts.instance = this;
        car = RequireComponent<RigidBody>();
    }

    /// <summary>The diagnostic line written as the car enters a zigzag section.</summary>
    public const string ZigZagLogLine = "Stunt: the car entered a zigzag section";

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        // Each test reads the tag afresh: a respawn point is retagged on the way.
        if (volume.CompareTag(Tags.Respawn)) SaveRespawnPoint(volume);
        if (volume.CompareTag(Tags.CheckPoint)) PassCheckpoint(volume);
        foreach (var flip in StuntTags.Flips)
            if (volume.CompareTag(flip)) AnimationObject.Play(flip);
        if (volume.CompareTag(StuntTags.ZigZag))
        {
            Game.Log(ZigZagLogLine);
            AnimationObject.Play(StuntTags.ZigZag);
        }
        // A "jumpout" volume means nothing to the stunt car: it keeps its own view over jumps.
        if (volume.CompareTag(Tags.Coin)) Collect(volume);
        if (volume.CompareTag(StuntTags.NextTrack)) HandOverNextSection(volume);
    }

    private void SaveRespawnPoint(SceneObject point)
    {
        shared.GameManagerStunt.instance!.Core.Lives.lastrespawnpoint = point;
        point.Tag = Tags.Done;
    }

    /// <summary>The whole gate goes, the checkpoint notice shows and its sound plays.</summary>
    private void PassCheckpoint(SceneObject gate)
    {
        gate.Parent?.SetActive(false);
        var core = shared.GameManagerStunt.instance!.Core;
        core.CheckPointPickedAnim();
        core.CheckpointAudio.Play();
    }

    private void Collect(SceneObject coin)
    {
        if (!takenCoins.Add(coin)) return;
        var manager = shared.GameManagerStunt.instance!;
        Scene.Destroy(coin);
        var effect = CoinEffect();
        effect.Placement = new Placement(coin.Position, CoinEffectTurn);
        effect.SetActive(true);
        long coins = (long)manager.Levelcoins + (long)manager.Core.Selection.Level * CoinValuePerLevel;
        manager.Levelcoins = (int)Math.Min(coins, int.MaxValue);
        manager.Levelcoinstext.Text = coinTexts.Of(manager.Levelcoins);
        manager.CoinAudio.Play();
    }

    /// <summary>A switched-off copy of the pick-up effect (a new one only when every copy is still showing).</summary>
    private SceneObject CoinEffect()
    {
        foreach (var e in coinEffects)
            if (!e.ActiveSelf && !e.IsDestroyed) return e;
        var made = Scene.Instantiate(coinparticle);
        coinEffects.Add(made);
        return made;
    }

    protected override void Start()
    {
        for (int i = 0; i < CoinEffectsReady; i++) coinEffects.Add(Scene.Instantiate(coinparticle));
        var manager = shared.GameManagerStunt.instance;
        int level = manager?.Core.Selection.Level ?? 0;
        int count = GameContent.Of(Game).StuntLevels?.Levels.ElementAtOrDefault(level - 1)?.CoinCount ?? 0;
        takenCoins.EnsureCapacity(count);
        coinTexts = new CounterTexts(Math.Max(1, level) * CoinValuePerLevel, count);
    }

    /// <summary>The attitude assist turns the car towards the gate's first child while it flies.</summary>
    private void HandOverNextSection(SceneObject gate)
    {
        if (gate.ChildCount == 0) return;
        var assist = GetComponent<CarFullRotationControl>() ?? shared.CarFullRotationControl.instance;
        if (assist != null) assist.tempqut = gate.GetChild(0);
    }

    protected override void Update()
    {
        if (shared.FinishTriggerStunt.finsihedtriggered) ApplyBrakes();
    }

    public void ApplyBrakes() => FinishBrake.Apply(RequireComponent<VehicleController>());

    /// <summary>Stops the car dead; its spin is left alone.</summary>
    public void StopCar() => car.Velocity = Vector3.Zero;
}
