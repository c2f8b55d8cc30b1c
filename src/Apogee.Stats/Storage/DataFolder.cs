namespace Apogee.Stats.Storage;

/// <summary>
/// The data folder and the files in it are the service's alone: made readable by its user only (700 and 600),
/// and a warning names any that others can read, with the command that fixes it.
/// </summary>
public static partial class DataFolder
{
    private const UnixFileMode GroupOrOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Options for a new file only the service's user may read and write.</summary>
    public static FileStreamOptions PrivateFile(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return options;
    }

    /// <summary>Logs a warning when others than the service's user may read or change the file or folder.</summary>
    public static void WarnIfOpen(string path, string what, ILogger logger)
    {
        if (OperatingSystem.IsWindows() || !Path.Exists(path))
        {
            return;
        }
        var mode = File.GetUnixFileMode(path);
        if ((mode & GroupOrOthers) != 0)
        {
            var wanted = Directory.Exists(path) ? "700" : "600";
            LogOpen(logger, what, path, Convert.ToString((int)mode, 8), $"chmod {wanted} {path}");
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The {What} {Path} can be read by other users (mode {Mode}); restrict it: {Fix}")]
    private static partial void LogOpen(ILogger logger, string what, string path, string mode, string fix);
}
