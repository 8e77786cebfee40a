using System.Diagnostics;
using Raylib_cs;
using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>The desktop's answers to what the game asks of the machine: the browser through the system's own
/// opener, sharing through the clipboard, toasts through the game's UI.</summary>
internal sealed class DesktopPlatform : IPlatform
{
    private readonly Action<string> log;
    private readonly Func<string, Process?> startProcess;
    private GameRuntime? game;

    public DesktopPlatform(Action<string> log, Func<string, Process?>? startProcess = null)
    {
        this.log = log;
        this.startProcess = startProcess ?? StartOpener;
    }

    /// <summary>The game this platform serves; set once the game exists (the game is built with its platform).</summary>
    public void Attach(GameRuntime runningGame) => game = runningGame;

    /// <summary>Opens the page in the browser; when it cannot be opened the player is told so in a toast (and the log
    /// says why).</summary>
    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsHttp(url)) return CouldNotOpen(url, "only http and https addresses are opened");
        try
        {
            using var process = startProcess(url);
            return process != null || CouldNotOpen(url, "no program to open it with was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return CouldNotOpen(url, e.Message);
        }
    }

    private bool CouldNotOpen(string url, string why)
    {
        log($"platform: could not open '{url}': {why}");
        Toast(WebAddress.IsHttp(url) ? $"Could not open {url}" : "Could not open the page");
        return false;
    }

    public void Share(string title, string text)
    {
        Raylib.SetClipboardText(text);
        Toast("Copied to the clipboard");
    }

    public void Toast(string message) => game?.Ui.ShowToast(message);

    public void Quit() => game?.RequestQuit();

    public int SystemMemoryMb { get; } = ReadSystemMemoryMb();

    public bool SoftwareRendering { get; } = DrawsInSoftware();

    /// <summary>Mesa draws in software when told to, or when the machine has no graphics device to render on
    /// (a virtual display, a server).</summary>
    internal static bool DrawsInSoftware(Func<string, string?>? environment = null, string deviceFolder = "/dev/dri")
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists(deviceFolder) || !Directory.EnumerateFileSystemEntries(deviceFolder, "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>The system's way of opening an address in the player's browser, with the address (already checked to
    /// be http or https) as the only argument: no shell command line is ever made of it.</summary>
    private static Process? StartOpener(string url) => Process.Start(Opener(DataFolders.Current, url));

    internal static ProcessStartInfo Opener(HostSystem system, string url)
    {
        if (system == HostSystem.Windows) return new ProcessStartInfo(url) { UseShellExecute = true };
        var start = new ProcessStartInfo(system == HostSystem.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }

    /// <summary>The machine's memory: Linux's own count, elsewhere what the runtime was told by the system.</summary>
    internal static int ReadSystemMemoryMb(string meminfoPath = "/proc/meminfo")
    {
        if (!OperatingSystem.IsLinux()) return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        try
        {
            foreach (var line in File.ReadLines(meminfoPath))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out long kb) && kb > 0) return (int)(kb / 1024);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall through to what the runtime knows.
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
