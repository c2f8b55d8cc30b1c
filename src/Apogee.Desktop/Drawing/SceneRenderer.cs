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
    private string? sceneShown;

    /// <param name="cacheFolder">Where what is slow to make (font atlases) is kept between runs; null keeps nothing.</param>
    public SceneRenderer(SortedSet<int> codepoints, string? cacheFolder, Action<string> log)
    {
        textures = new TextureCache(log);
        fonts = new FontCache(codepoints, cacheFolder, log);
        world = new WorldPainter(textures);
        ui = new UiPainter(textures, fonts);
    }

    /// <summary>The pictures drawn so far, as the GPU holds them.</summary>
    public TextureCache Textures => textures;

    public void Draw(Application app)
    {
        if (app.Scene.Name != sceneShown)
        {
            sceneShown = app.Scene.Name;
            ScenePictures.Prefetch(app.Scene, textures);
        }

        fonts.Refresh();
        Quads.BeginFrame();
        DrawWorld(app);
        ui.Draw(app);
        Quads.EndFrame();
    }

    /// <summary>The background and what the main camera sees, without the user interface.</summary>
    public void DrawWorld(Application app)
    {
        var camera = Camera.Main;
        Raylib.ClearBackground(camera is null ? Color.Black : Quads.ToColor(camera.Background.WithAlpha(1f)));
        if (camera is not null)
        {
            var view = new View(camera.Object.Position, camera.OrthographicSize, app.ScreenWidth, app.ScreenHeight);
            world.Draw(app.Scene, camera, view, app.Clock.ScaledTime);
        }
    }

    public void Dispose()
    {
        fonts.Dispose();
        textures.Dispose();
    }
}
