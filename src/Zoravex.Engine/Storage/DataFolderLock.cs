namespace Zoravex.Engine;

/// <summary>
/// One game per data folder: a lock file in the folder, held open and locked for the whole run. The operating system
/// drops the lock when the process ends in any way, so a crash never leaves a stale lock behind, and a second game
/// that starts on the same folder is refused instead of overwriting the first one's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zoravex.lock";

    private FileStream? file;

    private DataFolderLock(FileStream file, string folder)
    {
        this.file = file;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Takes the folder's lock (creating the folder if needed), or returns null and says why in
    /// <paramref name="problem"/>: another game holds it (<paramref name="inUse"/>), or the lock cannot be taken there
    /// at all (a link, a folder or a pipe at its name, a full or read-only disk), and then it could not keep a second
    /// game out either.</summary>
    public static DataFolderLock? TryTake(string folder, out bool inUse, out string problem)
    {
        problem = "";
        inUse = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            DataFiles.CreateFolder(folder);
            // Never through a planted link, and created for the owner only.
            var stream = DataFiles.OpenForAppending(path);
            if (!DataFiles.TryLockExclusively(stream))
            {
                stream.Dispose();
                inUse = true;
                problem = $"another Zoravex is already using the data folder {folder}";
                return null;
            }
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
            return new DataFolderLock(stream, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {folder} cannot be used: {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
