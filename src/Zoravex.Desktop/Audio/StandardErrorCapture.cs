using System.Runtime.InteropServices;
using System.Text;

namespace Zoravex.Desktop;

/// <summary>Runs a piece of native start-up with the process's standard error sent to a temporary file, and hands back
/// the lines written there, so libraries that print straight to the terminal can be summed up instead.</summary>
internal static partial class StandardErrorCapture
{
    private const int StandardError = 2;

    /// <summary>Runs <paramref name="work"/> and returns what was written to standard error meanwhile; where the
    /// descriptors cannot be swapped (not Linux, no temporary folder) it just runs it.</summary>
    public static IReadOnlyList<string> During(Action work)
    {
        if (!OperatingSystem.IsLinux())
        {
            work();
            return [];
        }
        string path = Path.Combine(Path.GetTempPath(), $"zoravex-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}");
        FileStream capture;
        try
        {
            capture = Engine.DataFiles.CreateNew(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            work();
            return [];
        }
        try
        {
            Console.Error.Flush();
            int saved = Dup(StandardError);
            if (saved < 0 || Dup2((int)capture.SafeFileHandle.DangerousGetHandle(), StandardError) < 0)
            {
                if (saved >= 0) Close(saved);
                work();
                return [];
            }
            try
            {
                work();
            }
            finally
            {
                Console.Error.Flush();
                Dup2(saved, StandardError);
                Close(saved);
            }
            capture.Dispose();
            var text = File.ReadAllText(path, Encoding.UTF8);
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        finally
        {
            capture.Dispose();
            try { File.Delete(path); } catch (IOException) { }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
