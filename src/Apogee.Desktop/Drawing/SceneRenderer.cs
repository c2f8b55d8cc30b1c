using System.Numerics;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Draws one frame of the running scene: the main camera's background and world, far to near, then
/// the user interface on top, all in the frame's one blend state (<see cref="Quads"/>). It is the
/// draw callback the host hands to the frame loop.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly WorldPainter world;
    private readonly GhostPainter ghosts;
    private readonly UiPainter ui;
    private string? sceneShown;

    /// <param name="cacheFolder">Where what is slow to make (font atlases) is kept between runs; null keeps nothing.</param>
    public SceneRenderer(SortedSet<int> codepoints, string? cacheFolder, Action<string> log)
    {
        textures = new TextureCache(log);
        fonts = new FontCache(codepoints, cacheFolder, log);
        ghosts = new GhostPainter(textures, new TextPainter(fonts));
        world = new WorldPainter(textures, ghosts);
        ui = new UiPainter(textures, fonts);
        Labels = new LabelPainter(new TextPainter(fonts));
    }

    /// <summary>Draws texts that are not part of a scene (the replay viewer's).</summary>
    public LabelPainter Labels { get; }

    /// <summary>The pictures drawn so far, as the GPU holds them.</summary>
    public TextureCache Textures => textures;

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
                var window = View.Of(camera, (float)height / Frame.Height, width, height);
                Quads.BeginFrame();
                world.Draw(app.Scene, camera, window, app.Clock.ScaledTime, backdropOnly: true);
                Quads.EndFrame();
            }

            FrameViewport.Enter(Frame, background);
        }

        DrawScene(app, camera, withUi: true);
        if (framed)
        {
            FrameViewport.Leave();
        }
    }

    /// <summary>The background and what the main camera sees, without the user interface (the drawing benchmark's).</summary>
    public void DrawWorld(Application app)
    {
        var camera = Camera.Main;
        Raylib.ClearBackground(camera is null ? Color.Black : Quads.ToColor(camera.Background.WithAlpha(1f)));
        DrawScene(app, camera, withUi: false);
    }

    /// <summary>
    /// Draws the scene as it looks on its own (simulated) screen, scaled into a rectangle of the
    /// window: a replay recorded at one size, watched at another. Its buttons are drawn muted: nothing
    /// presses them there.
    /// </summary>
    public void DrawInto(Application app, Rectangle target)
    {
        app.MakeCurrent();
        var camera = Camera.Main;
        Raylib.BeginScissorMode((int)target.X, (int)target.Y, (int)MathF.Ceiling(target.Width), (int)MathF.Ceiling(target.Height));
        Raylib.DrawRectangleRec(target, camera is null ? Color.Black : Quads.ToColor(camera.Background.WithAlpha(1f)));
        Raylib.BeginMode2D(new Camera2D(new Vector2(target.X, target.Y), Vector2.Zero, 0f, target.Width / app.ScreenWidth));
        ui.MuteControls = true;
        DrawScene(app, camera, withUi: true);
        ui.MuteControls = false;
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        fonts.Dispose();
        textures.Dispose();
    }

    private void DrawScene(Application app, Camera? camera, bool withUi)
    {
        if (app.Scene.Name != sceneShown)
        {
            sceneShown = app.Scene.Name;
            ScenePictures.Prefetch(app.Scene, textures);
        }

        fonts.Refresh();
        Quads.BeginFrame();
        var view = camera is null ? default : View.Of(camera, 1f, app.ScreenWidth, app.ScreenHeight);
        if (camera is not null)
        {
            world.Draw(app.Scene, camera, view, app.Clock.ScaledTime, ghost: app.Ghost);
        }

        if (withUi)
        {
            ui.Draw(app);

            // Over the user interface, so that no button hides who the ghost is.
            if (camera is not null && app.Ghost is { } ghost)
            {
                ghosts.DrawMarker(app, ghost, app.RunSubject, view);
            }
        }

        Quads.EndFrame();
    }
}
