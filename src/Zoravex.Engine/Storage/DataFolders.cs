namespace Zoravex.Engine;

/// <summary>The desktop systems the game knows the conventions of.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where each desktop system keeps a program's saved data for its user: the application-data folder on Windows,
/// Application Support on macOS, and the XDG base-directory rules elsewhere.
/// </summary>
public static class DataFolders
{
    /// <summary>The folder's name on systems that name folders for people to read.</summary>
    public const string WindowsAndMacName = "Zoravex";
    /// <summary>The folder's name under the XDG data home, lower case as the rules have it.</summary>
    public const string XdgName = "zoravex";

    public static HostSystem Current { get; } =
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>The default data folder of this machine's user, or null when there is none.</summary>
    public static string? ForThisMachine() =>
        For(Current, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            Directory.Exists);

    /// <param name="system">Whose conventions apply.</param>
    /// <param name="environment">The process's environment variables.</param>
    /// <param name="userProfile">The user's home folder, as the system reports it ("" when it has none).</param>
    /// <param name="applicationData">The user's roaming application-data folder on Windows ("" when it has none).</param>
    /// <param name="folderExists">Whether a folder exists.</param>
    public static string? For(HostSystem system, Func<string, string?> environment, string? userProfile,
        string? applicationData, Func<string, bool> folderExists)
    {
        switch (system)
        {
            case HostSystem.Windows:
                // The system's own answer is a full path such as C:\Users\ann\AppData\Roaming, or empty.
                if (string.IsNullOrEmpty(applicationData) || !IsFullWindowsPath(applicationData)) return null;
                return applicationData.TrimEnd('\\', '/') + '\\' + WindowsAndMacName;
            case HostSystem.MacOS:
                if (!UsableHome(userProfile, folderExists)) return null;
                return Path.Combine(userProfile!, "Library", "Application Support", WindowsAndMacName);
            default:
                // A relative XDG_DATA_HOME is ignored, as the base-directory rules say, rather than taken from the
                // working folder.
                var xdgDataHome = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
                    return Path.Combine(xdgDataHome, XdgName);
                if (!UsableHome(userProfile, folderExists)) return null;
                return Path.Combine(userProfile!, ".local", "share", XdgName);
        }
    }

    /// <summary>What a player is told when <see cref="For"/> found no folder, in the words of their system.</summary>
    public static string NoFolderMessage(HostSystem system) => system switch
    {
        HostSystem.Windows => "there is no application-data folder to keep saved data in (the system names none for this user)",
        HostSystem.MacOS => "there is no home folder to keep saved data in (HOME is not set to a folder)",
        _ => "there is no home folder to keep saved data in (HOME is not set to a folder and XDG_DATA_HOME is not an absolute path)",
    };

    private static bool UsableHome(string? home, Func<string, bool> folderExists) =>
        !string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home) && folderExists(home);

    /// <summary>A drive path (C:\…) or a network share (\\server\…): the forms the system gives for its folders.</summary>
    private static bool IsFullWindowsPath(string path) =>
        (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
        || path.StartsWith(@"\\", StringComparison.Ordinal);
}
