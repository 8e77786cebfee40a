using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>A level's records as a box: its medal times with the medal the player holds marked, "NEW MEDAL" when a
/// finish has just won one, and the personal board of the five best finishes with car and date.</summary>
public sealed class RecordsView : Behaviour
{
    public static readonly Color[] MedalColors = [Slate, new(196, 124, 64), new(176, 186, 198), Gold, new(90, 220, 160)];
    public static readonly string[] MedalNames = ["", "BRONZE", "SILVER", "GOLD", "AUTHOR"];

    /// <summary>The medal's first letter, as a level button shows it beside its stars.</summary>
    public static string Initial(Medal medal) => medal == Medal.None ? "" : MedalNames[(int)medal][..1];

    public Label Heading = null!, Won = null!;
    public List<Label> MedalRows = new(), BoardRows = new();

    // What the texts were made from: a text is made again only when what it shows has changed, so a level that fills
    // the box as it starts makes at its finish only the lines the finish changed.
    private int shownLevel = -1;
    private (MedalTimes? Times, Medal Held)? shownMedals;
    private LevelBoard.Entry?[] shownBoard = [];

    /// <summary>Fills the box for level <paramref name="level"/> of mode <paramref name="mode"/>.</summary>
    public void Show(int mode, int level, bool newMedal = false)
    {
        var prefs = Game.Prefs;
        var held = LevelBoard.MedalOf(prefs, mode, level);
        var times = MedalTable.Of(Game).For(mode, level);
        if (level != shownLevel) Heading.Text = string.Create(CultureInfo.InvariantCulture, $"LEVEL {level} RECORDS");
        shownLevel = level;
        Won.Text = held == Medal.None ? (times == null ? "NO MEDALS HERE" : "NO MEDAL YET") : (newMedal ? "NEW MEDAL: " : "MEDAL: ") + MedalNames[(int)held];
        Won.Color = MedalColors[(int)held];
        if (shownMedals != (times, held))
            for (int i = 0; i < MedalRows.Count; i++)
            {
                var medal = (Medal)(4 - i);
                MedalRows[i].Text = times == null ? "" : $"{(medal <= held ? "\u2713" : "  ")} {MedalNames[(int)medal],-7} {LevelRecords.Format(times.TimeOf(medal))}";
                MedalRows[i].Color = MedalColors[(int)medal];
            }
        shownMedals = (times, held);
        var board = LevelBoard.Board(prefs, mode, level);
        if (shownBoard.Length != BoardRows.Count) shownBoard = new LevelBoard.Entry?[BoardRows.Count];
        for (int i = 0; i < BoardRows.Count; i++)
        {
            LevelBoard.Entry? entry = i < board.Count ? board[i] : null;
            if (BoardRows[i].Text.Length > 0 && entry == shownBoard[i]) continue;
            shownBoard[i] = entry;
            BoardRows[i].Text = entry is { } e
                ? $"{i + 1}. {LevelRecords.Format(e.Seconds)}  {CarCatalogue.Shipped[e.Car].Name}  {e.Date:yyyy-MM-dd}"
                : $"{i + 1}. \u2014";
        }
    }

    /// <summary>The box, <paramref name="width"/> wide and 430 high, at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static RecordsView Build(Component parent, string name, float x, float y, float width)
    {
        var box = parent.AddChild(name, new Panel { Color = DialogColor, CornerRadius = 20, OutlineColor = Gold.WithAlpha(120), OutlineThickness = 2 })
            .SetRect(x, y, width, 430);
        var view = box.Object.AddComponent(new RecordsView
        {
            Heading = Text(box, "RecordsHeading", "RECORDS", 24, Gold, 0, 12, width, 30, TextAlign.Center),
            Won = Text(box, "MedalWon", "", 24, Color.White, 0, 44, width, 30, TextAlign.Center),
        });
        for (int i = 0; i < 4; i++) view.MedalRows.Add(Text(box, $"MedalTime_{i}", "", 20, Color.White, 24, 84 + i * 28, width - 48, 26));
        Text(box, "BoardCaption", "YOUR BEST FIVE", 18, Caption, 0, 206, width, 24, TextAlign.Center);
        for (int i = 0; i < LevelBoard.Places; i++) view.BoardRows.Add(Text(box, $"BoardRow_{i + 1}", "", 18, Color.White, 20, 236 + i * 36, width - 40, 30));
        return view;
    }
}
