namespace Apogee.Engine.Replays;

/// <summary>
/// Another run flown beside the live one: an application of its own that plays the other run's replay
/// headless, is advanced to the live run's time since launch, and is only drawn. Nothing of the live
/// game reads it, and it stores, posts and records nothing (it is a replay). It keeps where its run's
/// subject (the other rocket) was drawn over the last seconds, for its trail, in a fixed ring, so that
/// a ghost in flight allocates nothing of its own.
/// </summary>
public sealed class Ghost
{
    /// <summary>Trail points kept: a frame apart over <see cref="TrailSeconds"/> at up to 400 frames a second.</summary>
    public const int TrailCapacity = 128;

    /// <summary>Seconds a trail point lasts.</summary>
    public const float TrailSeconds = 0.3f;

    private const float TrailSpacing = 0.15f;

    private readonly ReplayPlayback playback;
    private readonly Vec2[] trail = new Vec2[TrailCapacity];
    private readonly double[] trailTimes = new double[TrailCapacity];
    private int trailHead;
    private int trailCount;

    private Ghost(Application app, string who)
    {
        App = app;
        Who = who;
        playback = app.Playback!;
    }

    /// <summary>The application that flies the other run.</summary>
    public Application App { get; }

    public Replay Replay => playback.Replay;

    /// <summary>Who flew the other run, as its marker names it ("YOUR BEST", a pilot's tag).</summary>
    public string Who { get; }

    /// <summary>True once the other run has been played to its end.</summary>
    public bool Finished => playback.Finished;

    /// <summary>Scaled seconds since the other run was launched.</summary>
    public double RunTime => App.RunTime;

    /// <summary>The other run's subject (its rocket) while it is there, or null.</summary>
    public SceneObject? Subject { get; private set; }

    /// <summary>Trail points kept, newest first (see <see cref="TrailPoint"/>).</summary>
    public int TrailCount => trailCount;

    /// <summary>
    /// Makes the ghost of a replay, ready to fly from the other run's launch. The replay must suit the game
    /// (<see cref="ReplayVerifier.Incompatibility(Replay, ReplayGame)"/>); content it cannot build is a
    /// <see cref="ContentException"/>. Safe off the frame loop: it leaves the thread's application as it was.
    /// </summary>
    public static Ghost Fly(Replay replay, ReplayGame game, string who)
    {
        var before = Application.Running;
        try
        {
            var app = ReplayVerifier.CreatePlayer(replay, game, new RecordingAudioDevice(keepPlayed: false));
            var ghost = new Ghost(app, who);
            ghost.Subject = app.Runs.Subject;
            return ghost;
        }
        finally
        {
            Application.Resume(before);
        }
    }

    /// <summary>The i-th trail point, newest first: where the subject was drawn and how many seconds ago.</summary>
    public (Vec2 Point, float Age) TrailPoint(int i)
    {
        var at = (trailHead - 1 - i + TrailCapacity) % TrailCapacity;
        return (trail[at], (float)(RunTime - trailTimes[at]));
    }

    /// <summary>
    /// Plays the other run's frames until its time since launch is as near <paramref name="runTime"/> as
    /// whole frames allow; the thread's application is the same afterwards. A ghost never goes back.
    /// </summary>
    public void AdvanceTo(double runTime)
    {
        if (playback.Finished)
        {
            return;
        }

        var before = Application.Borrow(App);
        try
        {
            while (!playback.Finished)
            {
                // The frame is played when it brings the ghost nearer the live run's time than it is now.
                var next = playback.NextAdvance(App.Clock);
                var now = App.RunTime;
                if (next < 0 || (now + next) - runTime > runTime - now)
                {
                    break;
                }

                App.RunFrame(0f);
            }

            Subject = App.Runs.Subject is { Exists: true } subject ? subject : null;
            KeepTrail();
        }
        finally
        {
            Application.GiveBack(before);
        }
    }

    private void KeepTrail()
    {
        var now = RunTime;
        while (trailCount > 0 && now - trailTimes[(trailHead - trailCount + TrailCapacity) % TrailCapacity] > TrailSeconds)
        {
            trailCount--;
        }

        if (Subject is not { } subject)
        {
            return;
        }

        var p = subject.InterpolatedWorldPose.Position.XY;
        if (trailCount > 0 && Vec2.Distance(trail[(trailHead - 1 + TrailCapacity) % TrailCapacity], p) < TrailSpacing)
        {
            return;
        }

        trail[trailHead] = p;
        trailTimes[trailHead] = now;
        trailHead = (trailHead + 1) % TrailCapacity;
        trailCount = Math.Min(trailCount + 1, TrailCapacity);
    }
}

/// <summary>The run a ghost flies, and who flew it.</summary>
public sealed record GhostChoice(Replay Replay, string Who);
