using System.Diagnostics;
using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>
/// Picks the TrueType file the menus and the HUD are drawn in, once per launch: a bold sans face of the system's own
/// (asked of fontconfig on Linux, looked for in the system's font folders on Windows and macOS), else the face shipped
/// in the game's <c>fonts</c> folder, so no system ever shows the built-in pixel font.
/// </summary>
internal static class UiFont
{
    /// <summary>The face shipped with the game, beside the executable.</summary>
    public static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>The faces looked for on Windows, best first, in its font folder.</summary>
    internal static readonly string[] WindowsFaces = ["segoeuib.ttf", "arialbd.ttf", "arial.ttf"];

    /// <summary>The faces looked for on macOS, best first.</summary>
    internal static readonly string[] MacFaces =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
    ];

    /// <summary>The file to draw text with on this machine (logged with where it came from), or null when not even
    /// the shipped face is there.</summary>
    public static string? Find(Action<string> log)
    {
        var system = DataFolders.Current;
        var candidates = system switch
        {
            HostSystem.Windows => InFolder(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), WindowsFaces),
            HostSystem.MacOS => MacFaces,
            _ => [AskFontconfig(log)],
        };
        var chosen = Choose(candidates, ShippedFile, File.Exists);
        log(chosen == null ? "text: no TrueType font found, using the built-in font"
            : $"text: using the font {chosen}{(chosen == ShippedFile ? " (shipped with the game)" : "")}");
        return chosen;
    }

    /// <summary>The first usable system face, else the shipped one, else null.</summary>
    internal static string? Choose(IEnumerable<string?> systemFaces, string shipped, Func<string, bool> fileExists)
    {
        foreach (var face in systemFaces)
            if (Usable(face, fileExists)) return face;
        return Usable(shipped, fileExists) ? shipped : null;
    }

    internal static IEnumerable<string?> InFolder(string folder, string[] faces) =>
        string.IsNullOrEmpty(folder) ? [] : faces.Select(face => Path.Combine(folder, face));

    // raylib reads TrueType and OpenType files; a collection (.ttc) or a bitmap face it cannot.
    private static bool Usable(string? file, Func<string, bool> fileExists) =>
        !string.IsNullOrEmpty(file) && fileExists(file) &&
        (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>Asks fontconfig for a bold sans-serif face; null when fontconfig is missing or says nothing.</summary>
    private static string? AskFontconfig(Action<string> log)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("DejaVu Sans:bold");
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return output.Result.Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log($"text: fontconfig is not available ({e.Message})");
            return null;
        }
    }
}
