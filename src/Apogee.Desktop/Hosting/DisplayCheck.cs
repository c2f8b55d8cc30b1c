namespace Apogee.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. Raylib's window set-up ends the process with a crash when
/// there is no display, so the host asks first.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: run with --headless or under a virtual screen";

    public static bool HasDisplay(Func<string, string?> environment) =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
}
