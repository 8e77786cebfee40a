using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The player's car on a stunt track: besides what every level's car does (respawn points, checkpoint gates, the
/// finish brake), the sections whose stunt the car's body plays, coins, and the gates that tell the attitude assist
/// where the next jump lands.
/// </summary>
public sealed class JBCarscriptStunts : LevelCarScript
{
    /// <summary>The turn the pick-up effect is placed with: (0, 5, 0, 0) normalised, a half turn about the vertical.</summary>
    public static readonly Quaternion CoinEffectTurn = Quaternion.Normalize(new Quaternion(0f, 5f, 0f, 0f));

    /// <summary>Plays the stunt clips on the car's drawn body (never the physics body).</summary>
    public Animator AnimationObject = null!;
    /// <summary>The coin pick-up effect; a copy goes where each coin was taken.</summary>
    public SceneObject coinparticle = null!;
    public GameManagerStunt Manager = null!;

    private SharedState shared = null!;
    // A coin goes at the end of the frame; a second contact in that frame must not pay it again.
    private readonly HashSet<SceneObject> takenCoins = new(64);
    /// <summary>Copies of the pick-up effect, switched off between coins, so taking a coin makes nothing new.</summary>
    private readonly List<SceneObject> coinEffects = new();
    /// <summary>Coins on a line come about 0.1 s apart at speed and each effect plays for 0.8 s.</summary>
    private const int CoinEffectsReady = 8;
    /// <summary>The coin cash as text, made at the start for every total the level's coins can reach.</summary>
    private CounterTexts coinTexts = new(StuntRuleset.CoinValuePerLevel, 0);

    protected override void Awake()
    {
        base.Awake();
        shared = SharedState.Of(Game);
        shared.JBCarscriptStunts.instance = this;
    }

    /// <summary>The diagnostic line written as the car enters a zigzag section.</summary>
    public const string ZigZagLogLine = "Stunt: the car entered a zigzag section";

    protected override void OnVolume(SceneObject volume)
    {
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

    private void Collect(SceneObject coin)
    {
        if (!takenCoins.Add(coin)) return;
        var manager = Manager;
        Scene.Destroy(coin);
        var effect = CoinEffect();
        effect.Placement = new Placement(coin.Position, CoinEffectTurn);
        effect.SetActive(true);
        long coins = (long)manager.Levelcoins + manager.Ruleset.CoinValue(manager.Core.Selection.Level);
        manager.Levelcoins = (int)Math.Min(coins, int.MaxValue);
        manager.Levelcoinstext.Text = coinTexts.Of(manager.Levelcoins);
        CoinChime.Play(manager.CoinAudio, coin.Position);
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
        int level = Core.Selection.Level;
        int count = GameContent.Of(Game).StuntLevels?.Levels.ElementAtOrDefault(level - 1)?.CoinCount ?? 0;
        takenCoins.EnsureCapacity(count);
        coinTexts = new CounterTexts(Manager.Ruleset.CoinValue(level), count);
    }

    /// <summary>The attitude assist turns the car towards the gate's first child while it flies.</summary>
    private void HandOverNextSection(SceneObject gate)
    {
        if (gate.ChildCount == 0) return;
        var assist = GetComponent<CarFullRotationControl>() ?? shared.CarFullRotationControl.instance;
        if (assist != null) assist.tempqut = gate.GetChild(0);
    }
}
