namespace Apogee.AudioGen.Music.Instruments;

/// <summary>A note to render: pitch, held length, strength 0..1, and the pitch it slides from (0 for none).</summary>
internal sealed record NoteEvent(double Hz, double Seconds, double Velocity, double GlideFromHz = 0);

/// <summary>A pitched instrument that renders one note as a mono clip starting at its onset.</summary>
internal interface IVoice
{
    float[] Render(NoteEvent note);
}
