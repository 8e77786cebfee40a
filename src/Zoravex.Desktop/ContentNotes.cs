namespace Zoravex.Desktop;

/// <summary>What reading the content has to say: kept until the log is open, then written to it, and from then on
/// written as it comes (the level files are read when first played, by whichever thread asks). The menu's and the
/// ads' readers each say when the settings file is broken: the same line once is enough.</summary>
internal sealed class ContentNotes
{
    private readonly Lock gate = new();
    private readonly List<string> pending = [];
    private readonly HashSet<string> said = [];
    private GameLog? log;

    public void Add(string note)
    {
        lock (gate)
        {
            if (log == null) pending.Add(note);
            else if (said.Add(note)) log.Write(note);
        }
    }

    public void WriteTo(GameLog opened)
    {
        lock (gate)
        {
            log = opened;
            foreach (var note in pending)
                if (said.Add(note)) log.Write(note);
            pending.Clear();
        }
    }
}
