namespace Apogee.Desktop.Hosting;

/// <summary>Where the game keeps its settings, device identifier and log by default.</summary>
internal static class DataFolder
{
    public const string LogFileName = "apogee.log";

    /// <summary>$XDG_DATA_HOME/apogee, or ~/.local/share/apogee when that is not set.</summary>
    public static string Default(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "apogee");
        }

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", "apogee");
    }
}
