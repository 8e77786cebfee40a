using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>A level list's focus: moves the list's scroll bar so the current level is in view.</summary>
public interface ILevelFocus
{
    void Assignplace();
}

/// <summary>Scroll-bar positions that put each level counter's button in view; each list has its own table.</summary>
internal static class LevelFocusTable
{
    /// <summary>Moves <paramref name="bar"/> to the row for <paramref name="level"/>; levels past the table up to
    /// <paramref name="highest"/> take the last row, and 0, negative or higher levels leave the bar where it is.</summary>
    public static void Apply(Scrollbar bar, float[] positions, int level, int highest = int.MaxValue)
    {
        if (level <= 0 || level > highest) return;
        bar.Value = positions[Math.Min(level, positions.Length) - 1];
    }

    public static readonly float[] Classic =
    [
        0.03228531f, 0.05961773f, 0.08658329f, 0.1146495f, 0.1436329f, 0.1724328f, 0.2008451f, 0.2292782f, 0.258004f, 0.2873543f,
        0.3156039f, 0.3434866f, 0.3732038f, 0.4010865f, 0.4293362f, 0.4583195f, 0.4876698f, 0.5155526f, 0.5441691f, 0.572665f,
        0.6007313f, 0.6293479f, 0.6577809f, 0.6867743f, 0.7161328f, 0.7434652f, 0.7724485f, 0.8008816f, 0.8300484f, 0.8584815f,
        0.8863642f, 0.9151642f, 0.9435972f, 0.9723987f, 1f,
    ];

    public static readonly float[] Master =
    [
        0.05314256f, 0.1036769f, 0.1525811f, 0.2014853f, 0.2507156f, 0.300263f, 0.3514495f, 0.3993756f, 0.4517737f, 0.5013299f,
        0.54893f, 0.5997905f, 0.6499988f, 0.6969467f, 0.7478071f, 0.7965969f, 0.8475788f, 0.896483f, 0.9468554f, 0.9944556f,
    ];

    public static readonly float[] Racing = [0.2058398f, 0.4002256f, 0.597704f, 0.7917307f, 0.9725131f];

    public static readonly float[] Stunt =
    [
        0.072501f, 0.1363391f, 0.202001f, 0.2694869f, 0.3333249f, 0.3998989f, 0.4646488f, 0.5312228f, 0.5973408f, 0.6620907f,
        0.7282962f, 0.7929813f, 0.8581873f, 0.9238492f, 0.9899169f,
    ];
}

/// <summary>Focus of the level lists of time and free mode.</summary>
public sealed class CurrentLevelOnDisplay : Behaviour, ILevelFocus
{
    public int level;

    protected override void Start()
    {
        SharedState.Of(Game).CurrentLevelOnDisplay.instance = this;
        Assignplace();
    }

    public void Assignplace()
    {
        int mode = Game.Prefs.GetInt(PrefsKeys.Mode);
        if (mode == GameModes.Time) level = Game.Prefs.GetInt(PrefsKeys.Levels);
        else if (mode == GameModes.Free) level = Game.Prefs.GetInt(PrefsKeys.LevelsFree);
        LevelFocusTable.Apply(RequireComponent<Scrollbar>(), LevelFocusTable.Classic, level);
    }
}

/// <summary>Focus of the level lists of master and impossible mode.</summary>
public sealed class CurrentLevelOnDisplayMaster : Behaviour, ILevelFocus
{
    public int level;

    protected override void Start()
    {
        SharedState.Of(Game).CurrentLevelOnDisplayMaster.instance = this;
        Assignplace();
    }

    public void Assignplace()
    {
        int mode = Game.Prefs.GetInt(PrefsKeys.Mode);
        if (mode == GameModes.Master) level = Game.Prefs.GetInt(PrefsKeys.LevelsMaster);
        else if (mode == GameModes.Impossible) level = Game.Prefs.GetInt(PrefsKeys.LevelsImp);
        LevelFocusTable.Apply(RequireComponent<Scrollbar>(), LevelFocusTable.Master, level);
    }
}

/// <summary>Focus of the racing level list.</summary>
public sealed class CurrentLevelOnDisplayRacing : Behaviour, ILevelFocus
{
    public int level;

    protected override void Start()
    {
        SharedState.Of(Game).CurrentLevelOnDisplayRacing.instance = this;
        Assignplace();
    }

    public void Assignplace()
    {
        level = Game.Prefs.GetInt(PrefsKeys.LevelsRacing);
        LevelFocusTable.Apply(RequireComponent<Scrollbar>(), LevelFocusTable.Racing, level, highest: 10);
    }
}

/// <summary>Focus of the stunt level list.</summary>
public sealed class CurrentLevelOnDisplayStunt : Behaviour, ILevelFocus
{
    public int level;

    protected override void Start()
    {
        SharedState.Of(Game).CurrentLevelOnDisplayStunt.instance = this;
        Assignplace();
    }

    public void Assignplace()
    {
        level = Game.Prefs.GetInt(PrefsKeys.LevelsStunt);
        LevelFocusTable.Apply(RequireComponent<Scrollbar>(), LevelFocusTable.Stunt, level);
    }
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
