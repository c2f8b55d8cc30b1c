namespace Apogee.AudioGen.Sfx;

/// <summary>One of the game's sound effects: a file name and a mono render at full scale.</summary>
internal interface ISoundEffect
{
    /// <summary>File name under audio/sfx, as the game loads it.</summary>
    string FileName { get; }

    /// <summary>Raw mono samples; level and edges are set afterwards by <see cref="EffectFinisher"/>.</summary>
    float[] Render();
}
