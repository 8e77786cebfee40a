using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Menus;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game;

/// <summary>
/// What the game reads from its data files: the modes, the classic levels, the free-roam ground, the stunt and racing
/// levels, the menu's pages and promotion slots and the house ads. Loaded once (the shipped files, then the overrides
/// in the data folder) and never changed, so any number of games may share it. The level files are read the first
/// time something asks for them: a race or a test drive never reads the 160 classic levels, and the runtime's
/// optimising compiler is not kept busy with readers nobody needs while the car drives.
/// </summary>
public sealed record GameContent(ModeTable Modes, MenuSettings Menu, AdSettings Ads)
{
    private Lazy<ClassicLevelSet> classicLevels = null!;
    private Lazy<RacingLevelSet> racingLevels = null!;
    private Lazy<StuntLevelSet?> stuntLevels = new(() => null);
    private Lazy<GroundData> ground = null!;

    /// <summary>The classic modes' levels.</summary>
    public ClassicLevelSet ClassicLevels { get => classicLevels.Value; init => classicLevels = Known(value); }

    /// <summary>The ten races of the "Racing" scene.</summary>
    public RacingLevelSet RacingLevels { get => racingLevels.Value; init => racingLevels = Known(value); }

    /// <summary>The stunt levels, or null when their file cannot be read (the stunt scene then says so and goes back
    /// to the menu).</summary>
    public StuntLevelSet? StuntLevels { get => stuntLevels.Value; init => stuntLevels = Known(value); }

    /// <summary>The free-roam ground.</summary>
    public GroundData Ground { get => ground.Value; init => ground = Known(value); }

    private static readonly Lazy<GameContent> shipped = new(() => Load(null, _ => { }));

    /// <summary>The shipped files alone, without any data folder's overrides; loaded on first use.</summary>
    public static GameContent Shipped => shipped.Value;

    /// <summary>The running game's content.</summary>
    public static GameContent Of(GameRuntime game) => game.Get<GameContent>();

    /// <summary>Reads the modes, the menu settings and the ads settings (the shipped files next to the executable and
    /// the overrides in <paramref name="dataDirectory"/>) and prepares the level files to be read on first use. A
    /// broken override is ignored with one line to <paramref name="log"/>, which may also be called later, from the
    /// thread that first asks for a level file; a missing or broken shipped mode table throws
    /// <see cref="InvalidDataException"/> here, a broken shipped level file when it is first asked for, since those
    /// levels cannot be played without it.</summary>
    public static GameContent Load(string? dataDirectory, Action<string> log)
    {
        ModeTable modes = null!;
        MenuSettings menu = null!;
        AdSettings ads = null!;
        Action<Action<string>>[] reads =
        [
            _ => modes = ModeTable.Shipped,
            note => menu = MenuSettings.Load(MenuSettings.ShippedPath, dataDirectory, note),
            note => ads = AdSettings.Load(AdSettings.ShippedPath, dataDirectory, note),
        ];
        // The files are read side by side (the calling thread taking its share), so a start waits for the slowest of
        // them rather than for all of them in turn. What each has to say, and the first that could not be read, come
        // out in the order above, as if they had been read one after the other.
        var notes = reads.Select(_ => new List<string>()).ToArray();
        var failures = new ExceptionDispatchInfo?[reads.Length];
        Parallel.For(0, reads.Length, i =>
        {
            try { reads[i](notes[i].Add); }
            catch (Exception e) { failures[i] = ExceptionDispatchInfo.Capture(e); }
        });
        for (int i = 0; i < reads.Length; i++)
        {
            foreach (var note in notes[i]) log(note);
            failures[i]?.Throw();
        }
        return new GameContent(modes, menu, ads)
        {
            classicLevels = OnFirstUse(() => ClassicLevelSet.Load(ClassicLevelSet.DefaultPath, log)),
            racingLevels = OnFirstUse(() => RacingLevelSet.Load(RacingLevelSet.DefaultPath, log)),
            // Without the file the stunt scene says so when it is played.
            stuntLevels = OnFirstUse(() => File.Exists(StuntLevelSet.DefaultPath) ? StuntLevelSet.TryLoad(StuntLevelSet.DefaultPath, log) : null),
            ground = OnFirstUse(() => GroundData.Load(GroundDescription.DefaultPath)),
        };
    }

    // Lazy<T> can make a T itself, so it asks the compiler to keep T's constructor; these never ask it to.
    private static Lazy<T> Known<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(T value) => new(value);

    /// <summary>Read once, by whichever thread asks first; a read that failed fails the same way each time it is asked.</summary>
    private static Lazy<T> OnFirstUse<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(Func<T> read) => new(read, LazyThreadSafetyMode.ExecutionAndPublication);
}

/// <summary>How one running game differs from the game as shipped: where its events go, what the command line chose,
/// and, for tests and tools, scenes added or put in place of the game's own.</summary>
public sealed record GameSetup
{
    /// <summary>The analytics log; null keeps the events in memory only.</summary>
    public EventLog? Events { get; init; }
    public LaunchChoices Choices { get; init; } = new();
    /// <summary>Scenes by name, added to the game's own or replacing the one of that name.</summary>
    public IReadOnlyDictionary<string, Action<Scene>> Scenes { get; init; } = new Dictionary<string, Action<Scene>>();
    /// <summary>Where the player's best runs are kept (the data folder's "replays"); null keeps them in memory.</summary>
    public string? ReplayFolder { get; init; }
    /// <summary>Mode families added to the game's own, for modes of the content's mode table that name them.</summary>
    public IReadOnlyList<ModeRuleset> Rulesets { get; init; } = [];
    /// <summary>Run last, to put a test's own services in place of the game's.</summary>
    public Action<GameRuntime>? Override { get; init; }
}

/// <summary>
/// Makes a running game of a bare engine: gives it the content, the shared state, the event log and the launch
/// choices as services, registers every scene, and sets the sound mixers from the stored volumes. The desktop host,
/// the tests, the benchmarks and the level designer all start their games here.
/// </summary>
public static class GameComposition
{
    /// <summary>The game's own scenes other than the level scenes, by name; the level scenes come from the mode table,
    /// each built by the ruleset of its modes' family.</summary>
    public static IReadOnlyList<(string Name, Action<Scene> Build)> Scenes { get; } =
    [
        (SceneNames.Boot, BootScene.Build),
        (SceneNames.Mainmenu, MenuScene.Build),
        (SceneNames.MainMenu, MenuScene.Build),
        (SceneNames.TestDrive, TestDriveScene.Build),
        (SceneNames.EngineBench, EngineBenchScene.Build),
        (SceneNames.CarViewer, CarViewerScene.Build),
        (SceneNames.FollowDrive, FollowDriveScene.Build),
    ];

    /// <summary>Every scene of a game with <paramref name="modes"/> and <paramref name="families"/>: the boot scene and
    /// the menu, each mode's level scene (once, built by its family's ruleset), then the others. A mode naming a scene
    /// its family does not build has no scene.</summary>
    public static IEnumerable<(string Name, Action<Scene> Build)> ScenesOf(ModeTable modes, RulesetTable families)
    {
        var levelScenes = modes.All
            .Select(m => (m.Scene, Ruleset: families.For(m.Family)))
            .Where(s => s.Ruleset != null && s.Ruleset.Scenes.Contains(s.Scene))
            .DistinctBy(s => s.Scene)
            .Select(s => (s.Scene, (Action<Scene>)s.Ruleset!.Build));
        return [.. Scenes.Take(3), .. levelScenes, .. Scenes.Skip(3)];
    }

    /// <summary>Every scene a game composed from the shipped content with <paramref name="setup"/> knows, in
    /// registration order.</summary>
    public static IEnumerable<string> SceneNamesWith(GameSetup? setup)
    {
        var own = ScenesOf(ModeTable.Shipped, RulesetTable.Shipped.With(setup?.Rulesets ?? [])).Select(s => s.Name).ToList();
        return own.Concat((setup?.Scenes.Keys ?? []).Where(n => !own.Contains(n)));
    }

    public static void Compose(GameRuntime game, GameContent content, GameSetup? setup = null)
    {
        setup ??= new GameSetup();
        var families = RulesetTable.Shipped.With(setup.Rulesets);
        game.Set(content);
        game.Set(content.Modes);
        game.Set(families);
        game.Set(content.Ads);
        game.Set(new SharedState());
        game.Set(new OpeningsSeen());
        game.Set(new RunArchive(setup.ReplayFolder, RunArchive.ShippedFolder, game.Log));
        game.Set(MedalTable.Shipped);
        game.Set(setup.Events ?? new EventLog(log: game.Log));
        game.Set(setup.Choices);
        game.Set(new RenderQuality());
        game.Set(new AnalyticsService());
        foreach (var (name, build) in ScenesOf(content.Modes, families))
            if (!setup.Scenes.ContainsKey(name)) game.SceneManager.Register(name, build);
        foreach (var (name, build) in setup.Scenes) game.SceneManager.Register(name, build);
        Volumecontroller.ApplyStoredVolumes(game);
        foreach (var key in CarCatalogue.Shipped.UnlocksOfOtherCars(game.Prefs))
            game.Log($"cars: the store's \"{key}\" is for a car the {CarCatalogue.Count} cars of the catalogue do not have; it unlocks nothing");
        setup.Override?.Invoke(game);
    }

    /// <summary>A headless game composed from the shipped content, started in a scene of the caller's: for the tools and
    /// benchmarks that drive a car on a track outside the game's own scenes.</summary>
    public static HeadlessHost StartHeadless(string scene, Action<Scene> build, int seed, float frameSeconds)
    {
        var host = HeadlessHost.Create(seed: seed, frameSeconds: frameSeconds);
        Compose(host.Game, GameContent.Shipped, new GameSetup { Scenes = new Dictionary<string, Action<Scene>> { [scene] = build } });
        host.Game.Start(scene);
        return host;
    }

    /// <summary>Starts <paramref name="scene"/>. The menu or a level started without the boot scene gets the ads and
    /// analytics the boot scene would have started, so its video buttons work as in a game that booted.</summary>
    public static void Start(GameRuntime game, string scene)
    {
        game.Start(scene);
        bool played = scene is SceneNames.Mainmenu or SceneNames.MainMenu || ModeTable.Of(game).All.Any(m => m.Scene == scene);
        if (played) AdsBoot.AddTo(game.Scene);
    }
}
