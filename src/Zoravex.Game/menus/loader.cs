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
    /// <summary>Multisampled edges for the 3D world; the window takes it when it next opens.</summary>
    public bool Antialiasing = true;

    /// <summary>The quality table by the machine's memory: top mip levels dropped, and whether shadows are off.</summary>
    public static (int? TextureLimit, bool ShadowsDisabled) ForMemory(int m)
    {
        if (m > 2048 && m < 3072) return (1, false);
        if (m > 1024 && m < 2048) return (1, true);
        if (m > 100 && m < 1024) return (2, true);
        return (null, false);
    }

    /// <summary>The quality table's antialiasing: on where the table lowers nothing else, and never when the
    /// processor draws the world (it costs a software renderer a third of a 60 fps frame).</summary>
    public static bool AntialiasingFor(int systemMemoryMb, bool softwareRendering) =>
        ForMemory(systemMemoryMb) is (null, false) && !softwareRendering;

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
        var (textureLimit, shadowsDisabled) = RenderQuality.ForMemory(m);
        if (textureLimit != null) quality.TextureLimit = textureLimit;
        if (shadowsDisabled) quality.ShadowsDisabled = true;
        quality.Antialiasing = RenderQuality.AntialiasingFor(m, Game.Platform.SoftwareRendering);
        // The table gives the default; a choice already stored (the player's, or an earlier start's) stays.
        if (!Game.Prefs.HasKey(PrefsKeys.Antialiasing)) Game.Prefs.SetInt(PrefsKeys.Antialiasing, quality.Antialiasing ? 1 : 0);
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
