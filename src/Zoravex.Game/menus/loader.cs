using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>
/// What the boot scene asked of the display: keep the screen awake, drop top mip levels of every texture, switch
/// shadows off. Kept as a game service for the host's renderer to honour; null fields leave the host's choice.
/// </summary>
public sealed class RenderQuality
{
    /// <summary>The platform's "never sleep" timeout.</summary>
    public const int NeverSleep = -1;

    public int? SleepTimeout;
    /// <summary>Top mip levels dropped: 1 renders textures at half resolution, 2 at quarter.</summary>
    public int? TextureLimit;
    public bool ShadowsDisabled;

    /// <summary>The running game's display requests.</summary>
    public static RenderQuality Of(GameRuntime game) => game.Get<RenderQuality>();
}

/// <summary>The boot scene's controller: quality by memory, the privacy notice on the first launch, then the menu.</summary>
public sealed class loader : Behaviour
{
    public const int StartingCash = 500;

    public SceneObject loadingpanel = null!, privacypanel = null!;
    /// <summary>The privacy-policy page.</summary>
    public string PrivacyPolicyPage = MenuSettings.Default.PrivacyPolicyPage;

    protected override void Start()
    {
        RenderQuality.Of(Game).SleepTimeout = RenderQuality.NeverSleep;
        SetQuality();
        if (Game.Prefs.GetInt(PrefsKeys.FirstOpen, 0) != 0)
        {
            loadingpanel.SetActive(true);
            Invoke(nameof(Showsplashads), 1.5f);
            Invoke(nameof(loadmainmenu), 5f);
            return;
        }
        privacypanel.SetActive(true);
        // Once per store: quitting at the notice and launching again shows it again but pays nothing more.
        if (Game.Prefs.GetInt(PrefsKeys.StartingCash) != 1)
        {
            Cash.Credit(Game.Prefs, StartingCash);
            Game.Prefs.SetInt(PrefsKeys.StartingCash, 1);
        }
        Game.Prefs.SetInt(PrefsKeys.Mode, GameModes.Free);
    }

    public void SetQuality()
    {
        var quality = RenderQuality.Of(Game);
        int m = Game.Platform.SystemMemoryMb;
        if (m > 2048 && m < 3072) quality.TextureLimit = 1;
        else if (m > 1024 && m < 2048) (quality.TextureLimit, quality.ShadowsDisabled) = (1, true);
        else if (m > 100 && m < 1024) (quality.TextureLimit, quality.ShadowsDisabled) = (2, true);
    }

    public void Showsplashads() => SharedState.Of(Game).GoogleAdMobController.Instance.ShowBannerAd();

    public void loadmainmenu() => Game.SceneManager.LoadScene(SceneNames.Mainmenu);

    public void Readpolicy() => Game.Platform.OpenUrl(PrivacyPolicyPage);

    public void Acceptit()
    {
        privacypanel.SetActive(false);
        Game.Prefs.SetInt(PrefsKeys.FirstOpen, 1);
        Invoke(nameof(Showsplashads), 1.5f);
        Invoke(nameof(loadmainmenu), 4f);
    }
}
