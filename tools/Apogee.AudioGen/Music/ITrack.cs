using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music;

/// <summary>A looping music track: its file name under audio/music and its finished stereo mix.</summary>
internal interface ITrack
{
    string FileName { get; }

    /// <summary>The mastered loop; its last sample leads straight back into its first.</summary>
    StereoBuffer Render();
}
