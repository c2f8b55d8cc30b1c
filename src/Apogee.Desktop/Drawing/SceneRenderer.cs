using System.Numerics;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Draws one frame of the running scene: the main camera's background and world, far to near, then
/// the user interface on top. It is the draw callback the host hands to the frame loop.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly WorldPainter world;
    private readonly UiPainter ui;

    public SceneRenderer(SortedSet<int> codepoints, Action<string> log)
    {
        textures = new TextureCache(log);
        fonts = new FontCache(codepoints, log);
        world = new WorldPainter(textures, new Quads());
        ui = new UiPainter(textures, fonts);
        Labels = new TextPainter(fonts);
    }

    /// <summary>Draws texts that are not part of a scene (the replay viewer's).</summary>
    public TextPainter Labels { get; }

    /// <summary>Where the game's screen sits in the window; the whole window unless the project keeps a shape.</summary>
    public GameFrame Frame { get; set; }

    public void Draw(Application app)
    {
        var camera = Camera.Main;
        var background = camera is null ? Color.Black : Quads.ToColor(camera.Background.WithAlpha(1f));
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var framed = !Frame.Fills(width, height);
        Raylib.ClearBackground(background);
        if (framed)
        {
            if (camera is not null)
            {
                // The same sky at the same scale, out to the window's edges.
                var window = new View(camera.Object.Position, camera.OrthographicSize * height / Frame.Height, width, height);
                world.Draw(app.Scene, camera, window, app.Clock.ScaledTime, backdropOnly: true);
            }

            FrameViewport.Enter(Frame, background);
        }

        DrawScene(app, camera);
        if (framed)
        {
            FrameViewport.Leave();
        }
    }

    /// <summary>
    /// Draws the scene as it looks on its own (simulated) screen, scaled into a rectangle of the
    /// window: a replay recorded at one size, watched at another.
    /// </summary>
    public void DrawInto(Application app, Rectangle target)
    {
        app.MakeCurrent();
        var camera = Camera.Main;
        Raylib.BeginScissorMode((int)target.X, (int)target.Y, (int)MathF.Ceiling(target.Width), (int)MathF.Ceiling(target.Height));
        Raylib.DrawRectangleRec(target, camera is null ? Color.Black : Quads.ToColor(camera.Background.WithAlpha(1f)));
        Raylib.BeginMode2D(new Camera2D(new Vector2(target.X, target.Y), Vector2.Zero, 0f, target.Width / app.ScreenWidth));
        DrawScene(app, camera);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private void DrawScene(Application app, Camera? camera)
    {
        fonts.Refresh();
        if (camera is not null)
        {
            var view = new View(camera.Object.Position, camera.OrthographicSize, app.ScreenWidth, app.ScreenHeight);
            world.Draw(app.Scene, camera, view, app.Clock.ScaledTime);
        }

        ui.Draw(app);
    }

    public void Dispose()
    {
        fonts.Dispose();
        textures.Dispose();
    }
}
