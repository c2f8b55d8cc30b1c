using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Draws each canvas over the world, in canvas order, and each canvas's tree in tree order: an
/// object's image, then its text, then its children. Canvas units become window pixels by the
/// canvas's scale factor, with the canvas's centre at the window's centre. With
/// <see cref="MuteControls"/>, buttons and what they hold are drawn greyed and faint (a recorded
/// game's controls, which nothing presses).
/// </summary>
internal sealed class UiPainter(TextureCache textures, FontCache fonts)
{
    private readonly List<Canvas> canvases = new(4);
    private readonly ImagePainter images = new(textures);
    private readonly TextPainter texts = new(fonts);

    /// <summary>Draws buttons, and everything on them, as controls that cannot be pressed.</summary>
    public bool MuteControls { get; set; }

    public void Draw(Application app)
    {
        FindCanvases(app.Scene);
        foreach (var canvas in canvases)
        {
            Visit(canvas.Object, canvas.ScaleFactor, app, muted: false);
        }

        canvases.Clear();
    }

    private void FindCanvases(Scene scene)
    {
        // Indexed, not foreach: the scene's list is seen through an interface, whose enumerator is an allocation.
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroying && o.GetComponent<Canvas>() is { } canvas && !UnderCanvas(o))
            {
                // Insertion keeps creation order among canvases of one order.
                var at = canvases.Count;
                while (at > 0 && canvases[at - 1].Order > canvas.Order)
                {
                    at--;
                }

                canvases.Insert(at, canvas);
            }
        }
    }

    private static bool UnderCanvas(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void Visit(SceneObject o, float scaleFactor, Application app, bool muted)
    {
        if (!o.ActiveInHierarchy || o.IsDestroying)
        {
            return;
        }

        muted |= MuteControls && o.GetComponent<Button>() is not null;

        if (o.GetComponent<UiRect>() is { } rect)
        {
            var image = o.GetComponent<Image>();
            var text = o.GetComponent<Text>();
            if (image is not null || text is not null)
            {
                var box = UiBox.Of(o, rect, scaleFactor, app.ScreenWidth, app.ScreenHeight);
                if (image is not null)
                {
                    images.Draw(image, o.GetComponent<Button>(), box, scaleFactor, muted);
                }

                if (text is not null)
                {
                    texts.Draw(text, box, scaleFactor, MathF.Abs(o.WorldPose.Scale.Y), app, muted);
                }
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], scaleFactor, app, muted);
        }
    }
}
