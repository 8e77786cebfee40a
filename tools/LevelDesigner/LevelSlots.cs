/*
 * Turns level numbers into the full list of levels to design. All walks both scenes, works out
 * each level's difficulty from its number, looks up its signature and first name, and passes them
 * to Make, which adds the theme and the name's ending. Nothing here is random, so every call gives
 * the same slots in the same order. Designer seeds its dice from the scene and number, so
 * renumbering a level changes its layout while renaming does not.
 */
namespace Zoravex.LevelDesigner;

/// <summary>The set piece a level is remembered by.</summary>
internal enum SetPiece { FirstLoop, DoubleLoop, LongPlank, BigGap, GiantLoop, JumpChain, Finale }

/// <summary>The character of a layout: long sweeps, tight twists, hills, or air time.</summary>
internal enum Theme { Flowing, Technical, Hilly, Airborne }

/// <summary>One level to design: its scene and number, how hard it is (0 to 1), its theme and signature, its name.</summary>
internal sealed record LevelSlot(string Scene, int Number, float Difficulty, Theme Theme, SetPiece? Signature, string Name)
{
    /// <summary>
    /// These two strings are also the property names LevelFile.Write puts in the level file, so
    /// changing one changes the file's format.
    /// </summary>
    public const string Levels = "Levels";
    public const string LevelsMaster = "LevelsMaster";

    public bool IsMaster => Scene == LevelsMaster;
    public override string ToString() => $"{Scene} {Number} {Name}";

    /// <summary>"Levels" climbs from 0 to 0.8; "LevelsMaster" starts at the middle of that and ends at 1.</summary>
    public static IReadOnlyList<LevelSlot> All()
    {
        var slots = new List<LevelSlot>();
        // Difficulty rises evenly: level 1 gets 0, level 20 gets 0.8 * 19 / 39, about 0.39, and
        // level 40 gets 0.8. LevelMaker.Reward repeats the counts 40 and 25, and the name tables
        // need an entry per level, so all of these must change together.
        for (int n = 1; n <= 40; n++)
            slots.Add(Make(Levels, n, 0.8f * (n - 1) / 39f, LevelsSignature(n), levelNames[n - 1], themeOffset: 1));
        // Runs from 0.45 at level 1 through 0.725 at level 13 to 1 at level 25.
        for (int n = 1; n <= 25; n++)
            slots.Add(Make(LevelsMaster, n, 0.45f + 0.55f * (n - 1) / 24f, MasterSignature(n), masterNames[n - 1], themeOffset: 2));
        // Compares the joined names across both scenes, so two levels may share a first word as
        // long as their endings differ.
        if (slots.Select(s => s.Name).Distinct().Count() != slots.Count) throw new InvalidOperationException("Two levels share a name.");
        return slots;
    }

    /// <summary>
    /// Seven leaves 3 when divided by 4, so each level steps one theme back and any four in a row
    /// cover all four. In "Levels", number 1 gives 8 % 4 = 0, Flowing, and number 2 gives 15 % 4 =
    /// 3, Airborne. The offset makes "LevelsMaster" start on Technical instead. The cast relies on
    /// Theme having exactly four members in their declared order.
    /// </summary>
    private static LevelSlot Make(string scene, int number, float difficulty, SetPiece? signature, string prefix, int themeOffset)
    {
        // Neighbouring levels never share a theme.
        var theme = (Theme)((number * 7 + themeOffset) % 4);
        return new LevelSlot(scene, number, difficulty, theme, signature, prefix + Suffix(theme, signature));
    }

    /// <summary>The chapter ends of "Levels": 8, 15, 20, 25, 30, 35 and 40.</summary>
    private static SetPiece? LevelsSignature(int number) => number switch
    {
        8 => SetPiece.FirstLoop,
        15 => SetPiece.DoubleLoop,
        20 => SetPiece.LongPlank,
        25 => SetPiece.BigGap,
        30 => SetPiece.GiantLoop,
        35 => SetPiece.JumpChain,
        40 => SetPiece.Finale,
        _ => null,
    };

    /// <summary>
    /// Every fifth level closes with a signature; null leaves the level to the stunts its theme
    /// draws.
    /// </summary>
    private static SetPiece? MasterSignature(int number) => number switch
    {
        5 => SetPiece.DoubleLoop,
        10 => SetPiece.JumpChain,
        15 => SetPiece.GiantLoop,
        20 => SetPiece.LongPlank,
        25 => SetPiece.Finale,
        _ => null,
    };

    /// <summary>
    /// A signature outranks the theme: level 8 of "Levels" is "HarbourLoop" whatever its theme,
    /// while level 1, with no signature and a Flowing theme, is "AmberSweep".
    /// </summary>
    private static string Suffix(Theme theme, SetPiece? signature) => signature switch
    {
        SetPiece.FirstLoop => "Loop",
        SetPiece.DoubleLoop => "Twins",
        SetPiece.LongPlank => "Tightrope",
        SetPiece.BigGap => "Chasm",
        SetPiece.GiantLoop => "Wheel",
        SetPiece.JumpChain => "Hops",
        SetPiece.Finale => "Finale",
        _ => theme switch
        {
            Theme.Flowing => "Sweep",
            Theme.Technical => "Twist",
            Theme.Hilly => "Hills",
            _ => "Leap",
        },
    };

    /// <summary>
    /// Looked up by level number minus one, so inserting or reordering entries renames the levels
    /// after that point.
    /// </summary>
    private static readonly string[] levelNames =
    [
        "Amber", "Basalt", "Cedar", "Dune", "Ember", "Flint", "Granite", "Harbour", "Iron", "Juniper",
        "Kestrel", "Lagoon", "Mesa", "Nettle", "Orchard", "Pine", "Quarry", "Ridge", "Saffron", "Timber",
        "Umber", "Valley", "Willow", "Yarrow", "Aspen", "Bramble", "Copper", "Delta", "Echo", "Falcon",
        "Glacier", "Hollow", "Indigo", "Jasper", "Kiln", "Lantern", "Marble", "Northern", "Onyx", "Prairie",
    ];

    private static readonly string[] masterNames =
    [
        "Cobalt", "Crimson", "Eclipse", "Fury", "Goliath", "Inferno", "Meteor", "Nebula", "Obsidian", "Phantom",
        "Quartz", "Rampage", "Summit", "Tempest", "Thunder", "Titan", "Venom", "Vortex", "Wildfire", "Zenith",
        "Apex", "Blizzard", "Cyclone", "Havoc", "Oblivion",
    ];
}
