using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The level clock. In time mode 0 and impossible mode 3 it counts the level's limit down once the car has crossed
/// the start line, warns in the last ten seconds and, at zero, stops the game and opens the time-out offer. In the
/// other modes it shows that time is unlimited.
/// </summary>
public sealed class JB_Timer : Behaviour
{
    public const string UnlimitedText = "No limit";

    /// <summary>The clock on the HUD.</summary>
    public Label timer = null!;
    /// <summary>Whole seconds left.</summary>
    public int abc;
    /// <summary>Time limit of each level in mode 0, seconds.</summary>
    public List<float> LevelTime = new();
    /// <summary>Time limit of each level in mode 3, seconds.</summary>
    public List<float> LevelTimeimp = new();
    /// <summary>The level being played.</summary>
    public LevelSelection Selection = null!;
    public JBGameManager Manager = null!;

    private SharedState shared = null!;

    private JB_TimerState Clock => shared.JB_Timer;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Start()
    {
        var clock = Clock;
        clock.instance = this;
        clock.startcountdown = false;
        int mode = Selection.Mode.Number;
        int level = Selection.Level;
        if (mode == GameModes.Time) clock.Count = LevelTime[level - 1];
        else if (mode == GameModes.Impossible) clock.Count = LevelTimeimp[level - 1];
        clock.Zero = 0f;
        if (Manager.Ruleset.Timed(Selection.Mode))
        {
            PrepareFormats((int)clock.Count + 1);
            UpdateTimerOnce();
        }
        else SetText(UnlimitedText);
    }

    protected override void Update() => TimerStart();

    /// <summary>One frame of the clock.</summary>
    public void TimerStart()
    {
        var clock = Clock;
        var manager = Manager;
        // The black-out while the car is put back after a fall costs no time.
        if (clock.startcountdown && !manager.Core.Lives.PuttingBack)
        {
            clock.Count -= Time.DeltaTime;
            UpdateTimerOnce();
        }
        if (abc > 10) return;

        if (clock.startcountdown)
        {
            if (manager.TIMER.GetComponent<Animator>() is { } warning) warning.Enabled = true;
            manager.TIMERSOUND.SetActive(true);
        }
        if (abc > 0 || manager.State.Finish.finsihedtriggered || !clock.startcountdown || manager.State.lvlfail) return;

        SetText(Format((int)clock.Zero));
        manager.TimeOut();
    }

    /// <summary>Redraws the clock from the seconds left.</summary>
    public void UpdateTimerOnce()
    {
        abc = (int)Clock.Count;
        // The text is made again only when the shown second changes.
        if (abc == shownSeconds && timer.Text.Length > 0) return;
        shownSeconds = abc;
        timer.Text = Format(abc);
    }

    private int shownSeconds = int.MinValue;

    /// <summary>Shows other text on the clock; the next update writes the time again.</summary>
    private void SetText(string text)
    {
        timer.Text = text;
        shownSeconds = int.MinValue;
    }

    /// <summary>Minutes and seconds, "1:35"; below zero it reads "0:00". The texts of the first hour are made once
    /// each, so a clock ticking down allocates nothing.</summary>
    public static string Format(int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds >= formatted.Length) return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
        return formatted[seconds] ??= string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
    }

    /// <summary>Makes the texts of every second up to <paramref name="seconds"/> now, before the clock runs.</summary>
    public static void PrepareFormats(int seconds)
    {
        for (int s = 0; s <= seconds && s < formatted.Length; s++) Format(s);
    }

    private static readonly string?[] formatted = new string?[3600];
}
