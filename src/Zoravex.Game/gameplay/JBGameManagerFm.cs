using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Ads;
using Zoravex.Game.State;
using Zoravex.Game.Platform;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Runs a drive on the free-roam ground on the shared level core, and adds what the ground has of its own: a random
/// spawn point at the start and from the HUD's respawn button, the coins of the drive, the empty-tank offer and the
/// pause screen's refill, and the end of the drive, whose summary pays the coins and the drift score into the cash.
/// There is no finish and no failure. The scene builder fills the fields.
/// </summary>
public sealed class JBGameManagerFm : Behaviour, IFreeRoamRewards
{
    /// <summary>Seconds the loading screen covers a respawn.</summary>
    public const float RespawnLoadingSeconds = 2.5f;
    /// <summary>What each coin adds to the drive's count, paid at its end.</summary>
    public const int CoinValue = 500;

    public LevelCore Core = null!;

    /// <summary>The empty-tank offer: a full tank by video, or end the drive.</summary>
    public SceneObject GetFuel_panel = null!;
    /// <summary>The end-of-drive summary.</summary>
    public SceneObject SessionProgress = null!;
    /// <summary>Covers the ground for a moment while the car is moved to a new spawn point.</summary>
    public SceneObject RespawnLoading = null!;
    /// <summary>Child i is spawn point i.</summary>
    public SceneObject CarStartPosition = null!;
    public AudioSource fuelpicktAudio = null!;
    public SceneObject FuelAnimation = null!;
    public AudioSource coinspicksound = null!;
    public Label CoinsText = null!;
    /// <summary>Coins of this drive, in cash; paid at its end.</summary>
    public int CoinsInt;
    /// <summary>The coin total's texts, made at the start for a drive that takes every coin of the ground a few times
    /// over (a group comes back 20 s after its first coin goes).</summary>
    private CounterTexts coinTexts = new(CoinValue, 0);
    private const int RoundsOfCoinsReady = 4;
    public Label spcoinsearnedtext = null!, driftscoretext = null!, sptotoalcoinstext = null!;
    /// <summary>The pause screen's mark that the tank is full.</summary>
    public SceneObject full100 = null!;
    /// <summary>The pause screen's refill offer.</summary>
    public List<SceneObject> pausefuellitems = new();
    public StoreLinks Links = StoreLinks.Default;
    /// <summary>The drive's drift scorer and fuel gauge, from the scene's builder.</summary>
    public DriftManager Drift = null!;
    public FuelManagerFm Fuel = null!;

    private SharedState shared = null!;
    private bool driveEnded;

    public SceneObject GameplayCar => Core.GameplayCar;
    public LevelFlow Flow => Core.Flow;
    private JBGameManagerFmState State => shared.JBGameManagerFm;
    private GoogleAdMobController Ads => shared.GoogleAdMobController.Instance;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Start()
    {
        State.instance = this;
        Core.Begin(CarStartPosition.GetChild(0));
        CoinsInt = 0;
        int coinsOnGround = GameContent.Of(Game).Ground.Geometry.CoinGroups.Sum(group => group.Count);
        coinTexts = new CounterTexts(CoinValue, coinsOnGround * RoundsOfCoinsReady);
        CoinsText.Text = coinTexts.Of(0);
        var music = Core.Opening;
        if (music.GameplaySounds.Count > 0) music.gameplayAudiosource.Clip = music.GameplaySounds[Game.RandomRange(0, Math.Min(3, music.GameplaySounds.Count))];
        music.PlayMusic();
        PlaceCarOnRandomPos();
        Flow.LogEvent("enterinto_fm");
    }

    // ---- spawn points ----

    /// <summary>The car goes to a spawn point drawn at random, at rest, with the camera behind it; "back to the last
    /// checkpoint" brings it back there.</summary>
    public void PlaceCarOnRandomPos()
    {
        var spawn = CarStartPosition.GetChild(Game.RandomRange(0, CarStartPosition.ChildCount));
        Core.Car.PlaceAt(spawn);
        Core.Lives.lastrespawnpoint = spawn;
        Core.Lives.carcamera.GetComponent<ChaseCamera>()?.SnapBehind();
    }

    /// <summary>The HUD's respawn button: an interstitial, and a new spawn point behind a loading screen.</summary>
    public void PlaceCarOnRandomPosbtn()
    {
        Ads.ShowInterstitialAd();
        RespawnLoading.SetActive(true);
        PlaceCarOnRandomPos();
        Invoke(nameof(Respawnloadingfalse), RespawnLoadingSeconds);
        Flow.LogEvent("clicked_respawnfm");
    }

    public void Respawnloadingfalse() => RespawnLoading.SetActive(false);

    // ---- buttons ----

    /// <summary>The HUD's and the panels' buttons, by their fixed text; any other text does nothing.</summary>
    public void Gameplay_Buttons(string s)
    {
        switch (s)
        {
            case "pause":
                full100.SetActive(false);
                foreach (var item in pausefuellitems) item.SetActive(true);
                Core.Command(s, NoFailure);
                break;
            case "resume" or "restart" or "home" or "wvtogetfuel" or "wvtogetfuelps":
                Core.Command(s, NoFailure);
                break;
            case "fuelbtn": TankEmpty(); break;
            case "closefuelpanel":
                // Closing the offer without a refill leaves nothing to drive with: it ends the drive.
                if (GetFuel_panel.ActiveSelf) EndDrive();
                break;
            case "fuelCross": EndDrive(); break;
        }
    }

    private static void NoFailure() { }

    /// <summary>The tank ran dry: the offer opens, the car stops dead and game time stops.</summary>
    private void TankEmpty()
    {
        if (driveEnded || !Flow.ShowOffer(GetFuel_panel)) return;
        GameplayCar.RequireComponent<JBCarscriptFm>().StopCar();
    }

    /// <summary>The drive is over: the summary shows the coins, the drift score and their sum, which goes into the
    /// cash once; the world stops 2 s later.</summary>
    private void EndDrive()
    {
        if (driveEnded) return;
        driveEnded = true;
        GetFuel_panel.SetActive(false);
        Flow.ShowSummary(SessionProgress);
        // The car is no longer the player's to drive behind the summary.
        Core.CarController.Enabled = false;
        spcoinsearnedtext.Text = CoinsInt.ToString(CultureInfo.InvariantCulture);
        int drift = (int)Math.Clamp(Math.Truncate((double)Drift.totalDriftScore), 0, int.MaxValue);
        driftscoretext.Text = drift.ToString(CultureInfo.InvariantCulture);
        int total = (int)Math.Min((long)CoinsInt + drift, int.MaxValue);
        sptotoalcoinstext.Text = total.ToString(CultureInfo.InvariantCulture);
        Cash.Credit(Game.Prefs, total);
        Ads.ShowInterstitialAd();
    }

    // ---- pickups ----

    /// <summary>A coin was picked up: the drive's count grows (the car script has already saved its 20).</summary>
    public void updategpcash()
    {
        CoinsInt = (int)Math.Min((long)CoinsInt + CoinValue, int.MaxValue);
        CoinsText.Text = coinTexts.Of(CoinsInt);
    }

    /// <summary>A fuel can was picked up: its notice shows for 2 s.</summary>
    public void FuelPickedAnim()
    {
        FuelAnimation.SetActive(true);
        Invoke(nameof(Disablef), 2f);
    }

    public void Disablef() => FuelAnimation.SetActive(false);

    // ---- video rewards ----

    /// <summary>The video of the empty-tank offer was watched: a full tank and the drive goes on.</summary>
    public void GiveFuelTank()
    {
        if (driveEnded) return;
        Flow.OfferGranted(GetFuel_panel);
        Fuel.GivefullFuel();
        Flow.LogEvent("video_watched_for_fuelfm");
    }

    /// <summary>The pause screen's video was watched: a full tank, and the game stays paused.</summary>
    public void GiveFuelTankps()
    {
        Fuel.GivefullFuel();
        full100.SetActive(true);
        foreach (var item in pausefuellitems) item.SetActive(false);
        Flow.LogEvent("video_watched_for_fuelfmps");
    }

    // ---- what the HUD and the scene reach ----

    public void ControlCheck() => Core.Controls.ControlCheck();
    public void Controlchanging(int r) => Core.Controls.Controlchanging(r);
    public void ControlChange() => Core.Controls.ControlChange();
    public void OnOffsetting() => Core.Controls.OnOffsetting();
    public void Cpfn() => Core.Cpfn(Links);
    public void EndStartCamAction() => Core.Opening.EndStartCamAction();
    public void EndStartCamAction2() => Core.Opening.EndStartCamAction2();
    public void ReleaseHandbreak() => Core.Lives.ReleaseHandbreak();
    public void ScreenFadeEffect() => Core.Lives.ScreenFadeEffect();
    public void animatoroff() => Core.Lives.animatoroff();

    /// <summary>Hides the car and shows it again at once.</summary>
    public void RefreshCar()
    {
        GameplayCar.SetActive(false);
        GameplayCar.SetActive(true);
    }
}
