namespace Apogee.AudioGen.Music;

/// <summary>The game's two tracks, in the order of its track ids.</summary>
internal static class Tracks
{
    public static IReadOnlyList<ITrack> All { get; } = [new MenuTheme(), new GameTrack()];
}
