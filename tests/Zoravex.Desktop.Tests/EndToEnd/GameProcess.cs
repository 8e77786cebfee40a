using System.Diagnostics;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>Runs the built game executable as a child process, so raylib's window state stays out of the tests.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <param name="installation">The folder of the game to run, the test's own build unless given.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutSeconds = 120,
        string? workingDirectory = null, string? installation = null)
    {
        using var process = Start(args, environment, workingDirectory, redirectOutput: true, installation);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"zoravex {string.Join(' ', args)} did not end within {timeoutSeconds} s.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Plays a headless command line in this process, as the executable would play it (a window needs a
    /// process of its own): cheaper than a process for a run of a second or two, whose start and compiling it saves.</summary>
    public static Result RunHere(IEnumerable<string> args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int exitCode = Launcher.Run([.. args], output, error);
        return new Result(exitCode, output.ToString(), error.ToString());
    }

    /// <summary>Starts the game and leaves it running; without <paramref name="redirectOutput"/> its output is dropped.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? environment = null, string? workingDirectory = null,
        bool redirectOutput = false, string? installation = null)
    {
        var start = new ProcessStartInfo(Path.Combine(installation ?? AppContext.BaseDirectory, "zoravex"))
        {
            WorkingDirectory = workingDirectory ?? "",
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var process = Process.Start(start)!;
        process.StandardInput.Close();
        if (!redirectOutput)
        {
            // Drained so a chatty game never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return process;
    }
}

/// <summary>A folder for one test's saved data, removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zoravex-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
