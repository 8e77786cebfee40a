namespace Zoravex.Desktop.Tests;

/// <summary>What reading the content says reaches the log once, whether it was said before the log opened or later,
/// when a level file is first read.</summary>
public sealed class ContentNotesTests
{
    [Fact]
    public void Notes_before_and_after_the_log_opens_are_written_once_each_in_order()
    {
        var console = new StringWriter();
        using var log = new GameLog((string?)null, console);
        var notes = new ContentNotes();

        notes.Add("menu: settings file broken");
        notes.Add("menu: settings file broken");
        notes.Add("ads: override ignored");
        notes.WriteTo(log);
        notes.Add("classic levels: only the first 50 are played");
        notes.Add("ads: override ignored");

        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf(']') + 2)..]);
        Assert.Equal(["menu: settings file broken", "ads: override ignored", "classic levels: only the first 50 are played"], lines);
    }
}
