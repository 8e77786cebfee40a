using Zoravex.Game.Ads;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// How one mode family runs the level screen every family shares: which events its commands log, which video
/// commands it answers, what pause and failure hide, which ads go with completion, how the opening hands over,
/// and which music and sky a level gets. A family is the shared level core plus one of these.
/// </summary>
public sealed record LevelRules
{
    /// <summary>The family these rules belong to, as the mode table names it.</summary>
    public required string Family { get; init; }

    public string ResumeEvent { get; init; } = "clicked_resume";
    public string RestartEvent { get; init; } = "clicked_restart";
    public string HomeEvent { get; init; } = "clicked_home";
    public string NextEvent { get; init; } = "clicked_next";
    /// <summary>Added to "ctrlchanged_arrow" and its siblings.</summary>
    public string ControlEventSuffix { get; init; } = "";
    public string RespawnRewardEvent { get; init; } = "video_watched_for_respawn";

    /// <summary>The video commands answered, each raising its own reward flag and lowering the family's others.</summary>
    public IReadOnlyList<VideoCommand> VideoCommands { get; init; } = [];

    /// <summary>"pause" also hides the overlay and the opening camera.</summary>
    public bool PauseHidesOpening { get; init; } = true;
    /// <summary>The pause keys also pause the opening (a long fly-through), which the resume takes up again.</summary>
    public bool PausesDuringOpening { get; init; }
    /// <summary>Failing also hides the overlay.</summary>
    public bool FailureHidesOverlay { get; init; } = true;
    public AdCalls CompletionAds { get; init; } = AdCalls.OverDrive;
    /// <summary>The opening camera is first put where the car stands (the countdown starts from it).</summary>
    public bool StarterPlacesOpeningAtCar { get; init; }
    /// <summary>The level opens with a camera (a fly-in or a countdown) that hands the car over; without one the
    /// music plays from the start and the player takes the car as the loading screen goes.</summary>
    public bool OpeningCamera { get; init; } = true;

    /// <summary>The music clip and sky of a level, or null to keep what the scene has.</summary>
    public Func<int, (int Music, int Sky)?> Ambience { get; init; } = EveryFourth;

    /// <summary>For levels 1 to 40, clip and sky (level − 1) mod 4.</summary>
    public static (int Music, int Sky)? EveryFourth(int level) => level is >= 1 and <= 40 ? ((level - 1) % 4, (level - 1) % 4) : null;

    public static readonly VideoCommand Time = new("wvtogettime", nameof(LevelFamilyState.isTime), s => ref s.isTime, RewardSteps.TimeToast);
    public static readonly VideoCommand Fuel = new("wvtogetfuel", nameof(LevelFamilyState.isFuel), s => ref s.isFuel, RewardSteps.FuelToast);
    public static readonly VideoCommand Respawn = new("wvtorespawn", nameof(LevelFamilyState.isRespawn), s => ref s.isRespawn, RewardSteps.RespawnToast);
    public static readonly VideoCommand Skip = new("wvskiplevel", nameof(LevelFamilyState.isSkip), s => ref s.isSkip, RewardSteps.SkipToast);
    public static readonly VideoCommand Double = new("wvdblereward", nameof(LevelFamilyState.isDouble), s => ref s.isDouble, RewardSteps.DoubleToast);

    /// <summary>A refill asked for from the free roam's pause screen.</summary>
    public static readonly VideoCommand FuelFromPause = new("wvtogetfuelps", nameof(JBGameManagerFmState.isFuelps),
        s => ref ((JBGameManagerFmState)s).isFuelps, RewardSteps.FuelToast);

    /// <summary>The order in which the rewards of raised flags are paid: by kind in this order, then by family.</summary>
    public static readonly IReadOnlyList<VideoCommand> RewardOrder = [Time, Respawn, Fuel, FuelFromPause, Skip, Double];

    public static readonly LevelRules Classic = new()
    {
        Family = ModeFamily.Classic,
        VideoCommands = [Time, Fuel, Respawn, Skip, Double],
    };

    /// <summary>Racing: pause and failure leave the overlay and the countdown alone, completion shows only an
    /// interstitial, the countdown starts where the car stands, and music and sky follow the race table. "wvtogettime"
    /// and "wvtogetfuel" raise flags that no reward answers.</summary>
    public static readonly LevelRules Racing = new()
    {
        Family = ModeFamily.Racing,
        NextEvent = "clicked_racingnext",
        RespawnRewardEvent = "video_watched_for_respawnrc",
        VideoCommands = [Time, Fuel, Respawn, Skip, Double],
        PauseHidesOpening = false,
        FailureHidesOverlay = false,
        CompletionAds = AdCalls.Interstitial,
        StarterPlacesOpeningAtCar = true,
        Ambience = RaceAmbience,
    };

    public static readonly LevelRules Stunt = new()
    {
        Family = ModeFamily.Stunt,
        VideoCommands = [Respawn, Skip, Double],
        StarterPlacesOpeningAtCar = true,
        PausesDuringOpening = true,
    };

    /// <summary>The open ground: its own event names, the "fm" control events, the two refills, no level music rule
    /// (a random clip plays from the start) and no opening camera.</summary>
    public static readonly LevelRules FreeRoam = new()
    {
        Family = ModeFamily.FreeRoam,
        ResumeEvent = "clicked_resumefm",
        RestartEvent = "clicked_restartfm",
        HomeEvent = "clicked_homefm",
        ControlEventSuffix = "fm",
        VideoCommands = [Fuel, FuelFromPause],
        PauseHidesOpening = false,
        Ambience = _ => null,
        OpeningCamera = false,
    };

    private static readonly (int Music, int Sky)[] raceAmbience = [(0, 0), (1, 1), (2, 2), (3, 3), (4, 0), (5, 1), (0, 0), (1, 1), (2, 2), (3, 3)];

    /// <summary>Races 1 to 10 take their music and sky from the race table.</summary>
    public static (int Music, int Sky)? RaceAmbience(int level) => level is >= 1 and <= 10 ? raceAmbience[level - 1] : null;
}

/// <summary>A command that asks for a rewarded video, the reward flag it raises (and that flag's name on the family's
/// state) and the toast of its reward.</summary>
public sealed record VideoCommand(string Command, string FlagName, VideoCommand.FlagOf Flag, string Toast)
{
    public delegate ref bool FlagOf(LevelFamilyState state);
}
