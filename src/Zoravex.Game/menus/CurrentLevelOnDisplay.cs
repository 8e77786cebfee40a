using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>
/// What the focus components share: the scroll positions of their list by counter value (row 0 for counter 1),
/// filled from the mode table by the menu's builder, and the modes whose counters they read.
/// </summary>
public sealed class LevelFocusTable
{
    public IReadOnlyList<float> Positions { get; init; } = [];
    /// <summary>Counters above this leave the bar where it is; counters past the table up to it take the last row.</summary>
    public int Highest { get; init; } = int.MaxValue;
    /// <summary>The modes whose lists use this table, in number order.</summary>
    public IReadOnlyList<ModeInfo> Modes { get; init; } = [];

    /// <summary>The focus component of the lists that use a table, by the table's name; a table of another name gets a
    /// plain <see cref="LevelListFocus"/>.</summary>
    public static LevelListFocus FocusFor(string table) => table switch
    {
        "classic" => new CurrentLevelOnDisplay(),
        "master" => new CurrentLevelOnDisplayMaster(),
        "racing" => new CurrentLevelOnDisplayRacing(),
        "stunt" => new CurrentLevelOnDisplayStunt(),
        _ => new LevelListFocus(),
    };

    /// <summary>
    /// Refreshes <paramref name="level"/> from the store and moves <paramref name="bar"/> to its row. A table shared by
    /// two modes reads the counter of the stored mode, and keeps its last value in any other mode; a table of one mode
    /// always reads that mode's counter. 0, negative or higher levels leave the bar where it is.
    /// </summary>
    public void Assign(GameRuntime game, Scrollbar bar, ref int level)
    {
        int stored = game.Prefs.GetInt(PrefsKeys.Mode);
        var mode = Modes.Count == 1 ? Modes[0] : Modes.FirstOrDefault(m => m.Number == stored);
        if (mode?.CounterKey is { } key) level = game.Prefs.GetInt(key);
        if (level <= 0 || level > Highest || Positions.Count == 0) return;
        bar.Value = Positions[Math.Min(level, Positions.Count) - 1];
    }
}

/// <summary>A level list's focus: moves the list's scroll bar so the current level is in view, when the list first
/// shows and when the menu's video opens the next level.</summary>
public class LevelListFocus : Behaviour
{
    public int level;
    public LevelFocusTable table { get; set; } = new();

    /// <summary>The shared handle this focus is known by, for the lists that have one.</summary>
    protected virtual InstanceHandle<Behaviour>? Handle => null;

    protected override void Start()
    {
        if (Handle is { } handle) handle.instance = this;
        Assignplace();
    }

    public void Assignplace() => table.Assign(Game, RequireComponent<Scrollbar>(), ref level);
}

/// <summary>Focus of the level lists of time and free mode.</summary>
public sealed class CurrentLevelOnDisplay : LevelListFocus
{
    protected override InstanceHandle<Behaviour> Handle => SharedState.Of(Game).CurrentLevelOnDisplay;
}

/// <summary>Focus of the level lists of master and impossible mode.</summary>
public sealed class CurrentLevelOnDisplayMaster : LevelListFocus
{
    protected override InstanceHandle<Behaviour> Handle => SharedState.Of(Game).CurrentLevelOnDisplayMaster;
}

/// <summary>Focus of the racing level list.</summary>
public sealed class CurrentLevelOnDisplayRacing : LevelListFocus
{
    protected override InstanceHandle<Behaviour> Handle => SharedState.Of(Game).CurrentLevelOnDisplayRacing;
}

/// <summary>Focus of the stunt level list.</summary>
public sealed class CurrentLevelOnDisplayStunt : LevelListFocus
{
    protected override InstanceHandle<Behaviour> Handle => SharedState.Of(Game).CurrentLevelOnDisplayStunt;
}

/// <summary>Draws the eye to a level list as it opens: its animator plays for 1.5 s.</summary>
public sealed class AnimateScroll : Behaviour
{
    public Scrollbar sb = null!;

    protected override void OnEnable()
    {
        RequireComponent<Animator>().Enabled = true;
        Invoke(nameof(StopAnimator), 1.5f);
    }

    public void StopAnimator()
    {
        RequireComponent<Animator>().Enabled = false;
        if (Game.Prefs.GetInt(PrefsKeys.Mode) == GameModes.Racing) sb.Value = 1f;
    }
}
