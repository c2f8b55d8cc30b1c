namespace Apogee.Desktop.Hosting;

/// <summary>The kinds of desktop whose conventions decide where the data folder goes.</summary>
internal enum DesktopPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps its settings, device identifier and log by default, by each platform's
/// convention: the XDG data folder on Linux, the roaming application data folder on Windows (so that
/// progress follows the player's profile), Application Support on macOS.
/// </summary>
internal static class DataFolder
{
    public const string LogFileName = "apogee.log";

    public static DesktopPlatform Current =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows
        : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS
        : DesktopPlatform.Linux;

    public static string Default(Func<string, string?> environment) => Default(Current, environment);

    /// <summary>
    /// Linux: $XDG_DATA_HOME/apogee, or ~/.local/share/apogee when that is not set (or not absolute).
    /// Windows: %APPDATA%\Apogee. macOS: ~/Library/Application Support/Apogee.
    /// </summary>
    public static string Default(DesktopPlatform platform, Func<string, string?> environment)
    {
        switch (platform)
        {
            case DesktopPlatform.Windows:
                var roaming = environment("APPDATA");
                return Path.Combine(Rooted(roaming) ? roaming! : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Apogee");
            case DesktopPlatform.MacOS:
                return Path.Combine(Home(environment), "Library", "Application Support", "Apogee");
            default:
                var xdg = environment("XDG_DATA_HOME");
                return Rooted(xdg) ? Path.Combine(xdg!, "apogee") : Path.Combine(Home(environment), ".local", "share", "apogee");
        }
    }

    private static bool Rooted(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path);

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
