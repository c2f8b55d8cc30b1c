using Apogee.Desktop.Input;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Window;

/// <summary>
/// The native window: portrait and fitted to the screen unless a size is given, resizable, vsync,
/// titled "Apogee", with the content picture "icon" as its icon. F11 switches full screen.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Apogee";

    private GameWindow()
    {
    }

    /// <summary>Frames per second the host paces itself to when the driver does not wait for vsync.</summary>
    public int RefreshRate { get; private set; } = 60;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the window; null, with the reason logged, when the display refuses one.</summary>
    public static GameWindow? Open(int? width, int? height, Action<string> log)
    {
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width ?? 540, height ?? 960, Title);
        if (!Raylib.IsWindowReady())
        {
            log($"window: the display ({Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}) refused a window; run with --headless or under a virtual screen");
            return null;
        }

        var window = new GameWindow();
        var monitor = Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = WindowSize.Choose(width, height, monitorWidth, monitorHeight);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowMinSize(90, 160);
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - w) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - h) / 2));
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        MouseButtonEvents.Hook(log);

        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        // Mirrored sprites turn their quads around; nothing in 2D needs faces culled.
        Rlgl.DisableBackfaceCulling();
        var rate = Raylib.GetMonitorRefreshRate(monitor);
        window.RefreshRate = rate is >= 24 and <= 480 ? rate : 60;
        log($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on a {monitorWidth}x{monitorHeight} screen, {window.RefreshRate} Hz");
        return window;
    }

    /// <summary>Sets the window icon from the content picture "icon", if there is one.</summary>
    public static void SetIcon(ContentIndex content, Action<string> log)
    {
        var file = content.Resolve("icon", ResourceKind.Picture);
        if (file is null)
        {
            log("window: no content picture \"icon\"; the window keeps the system's icon");
            return;
        }

        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            log($"window: could not read the icon picture {file}; the window keeps the system's icon");
            return;
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    public void Dispose() => Raylib.CloseWindow();
}
