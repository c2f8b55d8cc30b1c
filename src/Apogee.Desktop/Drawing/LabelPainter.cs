using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Texts drawn outside a scene's frame (the replay viewer's labels, among raylib's own shapes): each
/// one in the frame's blend state, which the text shader's premultiplied colours need, and the blend
/// state put back to raylib's default after it.
/// </summary>
internal sealed class LabelPainter(TextPainter texts)
{
    public void Draw(Text text, UiBox box, float scaleFactor, float objectScale, Application app)
    {
        Quads.BeginFrame();
        texts.Draw(text, box, scaleFactor, objectScale, app);
        Quads.EndFrame();
    }

    /// <summary>How wide a text's widest line is in window pixels, drawn at its font size.</summary>
    public float Measure(Text text, Application app) => texts.Measure(text, app);
}
