using Apogee.Desktop.Audio;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Desktop.Replays;

/// <summary>
/// One playing of a replay from its start: the application it plays in and that application's sound, and the
/// ghost that raced the run when it is shown. Going back in a replay means a new session, wound forward headless
/// to the point asked for.
/// </summary>
internal sealed class PlaybackSession : IDisposable
{
    private readonly Replay replay;

    public PlaybackSession(Replay replay, ReplayGame game, AudioGroup audio, Action<string> log, bool withGhost)
    {
        this.replay = replay;
        Audio = audio;
        App = ReplayVerifier.CreatePlayer(replay, game, audio, [log]);
        Playback = App.Playback!;
        if (withGhost && replay.RacedBy is { } ghost && ReplayVerifier.Incompatibility(ghost, game) is null)
        {
            App.Accompany(Ghost.Fly(ghost, game, ReplayViewer.GhostLabel));
        }
    }

    public Application App { get; }

    public ReplayPlayback Playback { get; }

    public AudioGroup Audio { get; }

    public bool AtEnd => Playback.FramesPlayed >= replay.Frames.Count;

    /// <summary>Recorded seconds played so far.</summary>
    public double Seconds => replay.Frames.SecondsBefore(Playback.FramesPlayed);

    /// <summary>Recorded seconds the next frame lasts.</summary>
    public double NextFrameSeconds => AtEnd ? 0 : replay.Frames.DurationMicros(Playback.FramesPlayed) / 1e6;

    public void Step() => App.RunFrame(0f);

    /// <summary>Plays frames without drawing them, silently, up to a frame of the run.</summary>
    public void WindTo(int frame)
    {
        var muted = Audio.Muted;
        Audio.Muted = true;
        while (Playback.FramesPlayed < frame && !AtEnd)
        {
            App.RunFrame(0f);
        }

        Audio.Muted = muted;
    }

    public void Dispose() => Audio.CloseAll();
}
