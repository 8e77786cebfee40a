using System.Diagnostics;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>A virtual X display for window tests, on a display number Xvfb picks itself (so parallel runs do not clash).</summary>
public sealed class Xvfb : IDisposable
{
    private readonly Process server;

    public Xvfb()
    {
        var start = new ProcessStartInfo(ExecutablePath ?? "Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd 1: Xvfb chooses a free display and prints its number on standard output once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s.");
        }
        Display = ":" + line.Result.Trim();
    }

    /// <summary>The DISPLAY value of the virtual screen.</summary>
    public string Display { get; }

    /// <summary>Xvfb on the PATH, or null.</summary>
    public static string? ExecutablePath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => System.IO.Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }
}

/// <summary>A test that needs a real window; skipped, saying why, where Xvfb is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Xvfb.ExecutablePath == null) Skip = "Xvfb is not installed (apt-get install xvfb); .ci/run installs it.";
    }
}

/// <summary>A theory that needs a real window; skipped, saying why, where Xvfb is not installed.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Xvfb.ExecutablePath == null) Skip = "Xvfb is not installed (apt-get install xvfb); .ci/run installs it.";
    }
}
