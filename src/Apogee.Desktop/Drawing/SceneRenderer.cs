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
    private readonly Action reenterFrame;
    private string? sceneShown;
    private ResourceCache? resourcesSeen;
    private int picturesKnown;

    /// <param name="textures">The pictures, perhaps decoding already (made before the window, they need no GPU until drawn); the renderer owns them.</param>
    /// <param name="cacheFolder">Where what is slow to make (font atlases) is kept between runs; null keeps nothing.</param>
    public SceneRenderer(TextureCache textures, SortedSet<int> codepoints, string? cacheFolder, Action<string> log)
    {
        this.textures = textures;
        fonts = new FontCache(codepoints, cacheFolder, log);
        ghosts = new GhostPainter(textures, new TextPainter(fonts));
        world = new WorldPainter(textures, ghosts);
        ui = new UiPainter(textures, fonts);
        Labels = new LabelPainter(new TextPainter(fonts));
        reenterFrame = () => FrameViewport.Reenter(Frame);
    }

    /// <summary>How much of the picture is drawn at full resolution (the window host keeps it up to date).</summary>
    public DrawQuality Quality { get; } = new();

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
        if (!framed)
        {
            // The sky's opaque layer, where there is one, covers the frame: no clear needed.
            DrawScene(app, camera, withUi: true, background, Quality.SkyScale, null);
            return;
        }

        Raylib.ClearBackground(background);
        if (camera is not null)
        {
            // The same sky at the same scale, out to the window's edges.
            var window = View.Of(camera, (float)height / Frame.Height, width, height);
            Quads.BeginFrame();
            world.DrawBackdrop(app.Scene, camera, window, app.Clock.ScaledTime);
            Quads.EndFrame();
        }

        FrameViewport.Enter(Frame, background);
        DrawScene(app, camera, withUi: true, null, Quality.SkyScale, reenterFrame);
        FrameViewport.Leave();
    }

    /// <summary>The background and what the main camera sees, without the user interface (the drawing benchmark's).</summary>
    public void DrawWorld(Application app)
    {
        var camera = Camera.Main;
        DrawScene(app, camera, withUi: false, camera is null ? Color.Black : Quads.ToColor(camera.Background.WithAlpha(1f)), Quality.SkyScale, null);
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

        // Drawn under a transform of its own, the sky stays at full resolution (an off-screen picture would reset it).
        DrawScene(app, camera, withUi: true, null, 1f, null);
        ui.MuteControls = false;
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        world.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }

    private void DrawScene(Application app, Camera? camera, bool withUi, Color? clear, float skyScale, Action? reenter)
    {
        // The replay viewer draws other applications with this renderer: each has pictures of its own.
        if (app.Resources != resourcesSeen)
        {
            (resourcesSeen, picturesKnown, sceneShown) = (app.Resources, 0, null);
        }

        var sceneChanged = app.Scene.Name != sceneShown;
        if (sceneChanged || app.Resources.Pictures.Count != picturesKnown)
        {
            sceneShown = app.Scene.Name;
            picturesKnown = ScenePictures.Prepare(app.Scene, app.Resources, textures, picturesKnown, sceneChanged);
        }

        fonts.Refresh();
        Quads.BeginFrame();
        var view = camera is null ? default : View.Of(camera, 1f, app.ScreenWidth, app.ScreenHeight);
        if (camera is not null)
        {
            world.Draw(app.Scene, camera, view, app.Clock.ScaledTime, clear, skyScale, reenter, app.Ghost);
        }
        else if (clear is { } c)
        {
            Raylib.ClearBackground(c);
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
