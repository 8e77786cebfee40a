using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>A level list's focus: moves the list's scroll bar so the current level is in view.</summary>
public interface ILevelFocus
{
    /// <summary>The list's scroll positions and the modes whose counters it reads.</summary>
    LevelFocusTable table { get; set; }
    void Assignplace();
}

/// <summary>
/// What the four focus components share: the scroll positions of their list by counter value (row 0 for counter 1),
/// filled from the mode table by the menu's builder, and the modes whose counters they read.
/// </summary>
public sealed class LevelFocusTable
{
    public IReadOnlyList<float> Positions { get; init; } = [];
    /// <summary>Counters above this leave the bar where it is; counters past the table up to it take the last row.</summary>
    public int Highest { get; init; } = int.MaxValue;
    /// <summary>The modes whose lists use this table, in number order.</summary>
    public IReadOnlyList<ModeInfo> Modes { get; init; } = [];

    /// <summary>By table name: how to make the focus component of the lists that use it, and the handle the menu's
    /// video unlock reaches that component by.</summary>
    public static readonly IReadOnlyDictionary<string, (Func<Behaviour> Create, Func<SharedState, InstanceHandle<Behaviour>> Handle)> Focus =
        new Dictionary<string, (Func<Behaviour>, Func<SharedState, InstanceHandle<Behaviour>>)>
        {
            ["classic"] = (() => new CurrentLevelOnDisplay(), s => s.CurrentLevelOnDisplay),
            ["master"] = (() => new CurrentLevelOnDisplayMaster(), s => s.CurrentLevelOnDisplayMaster),
            ["racing"] = (() => new CurrentLevelOnDisplayRacing(), s => s.CurrentLevelOnDisplayRacing),
            ["stunt"] = (() => new CurrentLevelOnDisplayStunt(), s => s.CurrentLevelOnDisplayStunt),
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

/// <summary>Focus of the level lists of time and free mode.</summary>
public sealed class CurrentLevelOnDisplay : Behaviour, ILevelFocus
{
    public int level;
    public LevelFocusTable table { get; set; } = new();

    protected override void Start()
    {
        SharedState.Of(Game).CurrentLevelOnDisplay.instance = this;
        Assignplace();
    }

    public void Assignplace() => table.Assign(Game, RequireComponent<Scrollbar>(), ref level);
}

/// <summary>Focus of the level lists of master and impossible mode.</summary>
public sealed class CurrentLevelOnDisplayMaster : Behaviour, ILevelFocus
{
    public int level;
    public LevelFocusTable table { get; set; } = new();

    protected override void Start()
    {
        SharedState.Of(Game).CurrentLevelOnDisplayMaster.instance = this;
        Assignplace();
    }

    public void Assignplace() => table.Assign(Game, RequireComponent<Scrollbar>(), ref level);
}

/// <summary>Focus of the racing level list.</summary>
public sealed class CurrentLevelOnDisplayRacing : Behaviour, ILevelFocus
{
    public int level;
    public LevelFocusTable table { get; set; } = new();

    protected override void Start()
    {
        SharedState.Of(Game).CurrentLevelOnDisplayRacing.instance = this;
        Assignplace();
    }

    public void Assignplace() => table.Assign(Game, RequireComponent<Scrollbar>(), ref level);
}

/// <summary>Focus of the stunt level list.</summary>
public sealed class CurrentLevelOnDisplayStunt : Behaviour, ILevelFocus
{
    public int level;
    public LevelFocusTable table { get; set; } = new();

    protected override void Start()
    {
        SharedState.Of(Game).CurrentLevelOnDisplayStunt.instance = this;
        Assignplace();
    }

    public void Assignplace() => table.Assign(Game, RequireComponent<Scrollbar>(), ref level);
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
