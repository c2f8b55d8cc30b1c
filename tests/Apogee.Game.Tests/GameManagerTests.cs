/*
 * Checks the run's manager by stepping a headless game: the rising spawn rate, the score, the wait
 * before the game-over panel, restarts and repeatability. A test first creates its host, because
 * Kit.Game, the settings store and the singletons are then read through static members. The
 * game-over tests share DestroyHull, which wears the hull down and reports the step and score of
 * the last hit.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class GameManagerTests
{
    [Fact]
    public void TheSpawnRateRisesBy022EveryTwoHundredFiftyTwoSteps()
    {
        using var host = Kit.Run();
        var emitter = Kit.Game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        var start = emitter.emissionRate;
        var rate = start;
        var rises = new List<long>();
        // Going one frame at a time ties each rise to its exact step. 800 steps cover the third
        // rise at 756 and end before a fourth would be due at 1008.
        for (var i = 0; i < 800; i++)
        {
            host.RunFrames(1);
            if (emitter.emissionRate != rate)
            {
                rises.Add(host.App.Clock.StepCount);
                rate = emitter.emissionRate;
            }
        }

        Assert.Equal([252, 504, 756], rises);
        Assert.Equal(start + (0.22f * 3), emitter.emissionRate, 4);
    }

    /// <summary>
    /// The cases show rounding down: 9.99 gives 99.9 and so 99, and 123.456 gives 1234.56 and so
    /// 1234.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 99)]
    [InlineData(0f, 0)]
    [InlineData(123.456f, 1234)]
    [InlineData(1000f, 10000)]
    public void TheScoreIsTheFloorOfTenTimesTheHighestAltitude(float maxY, int score)
    {
        using var host = Kit.Run();
        Kit.Game.maxPlayerY = maxY;
        Assert.Equal(score, Kit.Game.getScore());
    }

    [Fact]
    public void TheScoreNeverGoesDownAndTheSpawnerFollowsTheHullKeepingItsDepth()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(100);
        var best = Kit.Game.getScore();
        Assert.True(best > 0);
        var spawner = Kit.Game.asteroidEmitter!;
        var z = spawner.Position.Z;

        // Carry the whole rocket back down near the ground: the score stays at its best.
        var drop = new Vec3(3f, 2f, 0f) - Kit.HullObject.Position;
        foreach (var part in Kit.Tagged("shipPart"))
        {
            // The same offset for each part keeps the rocket's shape and puts the hull at (3, 2,
            // 0), hence the later check that playerY is under 3.
            part.Position += drop;
        }

        host.RunFrames(1);

        Assert.Equal(best, Kit.Game.getScore());
        Assert.Equal(Kit.Game.playerX, spawner.Position.X, 3);
        Assert.Equal(Kit.Game.playerY + 20f, spawner.Position.Y, 3);
        Assert.True(Kit.Game.playerY < 3f);
        // Depth is compared exactly, since following the hull may change only X and Y.
        Assert.Equal(z, spawner.Position.Z);
        Assert.Equal(best, SettingsStore.Current.GetInt("achievement.ten-thousand-meters"));
    }

    [Fact]
    public void TheHullsDestructionShowsThePanelOneAndAHalfSecondsOfGameTimeLaterAndPausingDelaysIt()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(60);
        var (destroyedAt, score) = DestroyHull(host);
        Assert.True(score > 0);
        Assert.Equal(score, SettingsStore.Current.GetInt("achievement.totalize-ascension"));

        host.RunFrames(20);
        var pause = SceneObject.Find("PauseController")!.GetComponent<PauseScript>()!;
        pause.EnablePause();
        host.RunFrames(100);
        Assert.Null(SceneObject.FindWithTag("newHighscoreIndicator"));
        pause.DisablePause();
        Assert.True(host.RunUntil(() => Kit.Game.GameOverShown, 200));

        // 75 steps of 0.02 s make the 1.5 s. The 100 paused frames must not advance the step
        // count, or the difference would already be above 100.
        Assert.Equal(75, host.App.Clock.StepCount - destroyedAt);
        Assert.NotNull(SceneObject.FindWithTag("newHighscoreIndicator"));
        Assert.Equal(Kit.Game.getScore(), HighscoreManager.GetHighscore());
    }

    [Fact]
    public void ARunThatTiesTheBestScoreLosesTheNewRecordBadge()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(60);
        DestroyHull(host);
        // The tie is made after the hull is gone but before the panel appears, so the score
        // submitted at game over equals the stored best and is no record.
        SettingsStore.Current.SetInt("highscore", Kit.Game.getScore());

        Assert.True(host.RunUntil(() => Kit.Game.GameOverShown, 120));
        host.RunFrames(1);

        Assert.Null(SceneObject.FindWithTag("newHighscoreIndicator"));
        Assert.NotNull(SceneObject.Find("Canvas/GameoverPanel"));
    }

    [Fact]
    public void RestartingReloadsTheRunAndKeepsWhatLivesOutsideTheScene()
    {
        using var host = Kit.Run();
        host.RunFrames(50);
        var firstGame = Kit.Game;
        var audio = AudioManager.GetInstance();
        var factory = RocketFactory.GetInstance();
        var achievements = AchievementManager.Getinstance();
        var particles = ParticleFactory.getInstance();
        var firstHull = Kit.HullObject;

        firstGame.RestartGame();
        host.RunFrames(2);

        // References taken before the reload tell the two lifetimes apart: scene objects must stop
        // existing, while the singletons must be the very same instances.
        Assert.False(firstGame.Exists);
        Assert.False(firstHull.Exists);
        Assert.NotSame(firstGame, Kit.Game);
        Assert.True(Kit.HullObject.Exists);
        Assert.Same(audio, AudioManager.GetInstance());
        Assert.Same(factory, RocketFactory.GetInstance());
        Assert.Same(achievements, AchievementManager.Getinstance());
        Assert.Same(particles, ParticleFactory.getInstance());
        // The scene is loaded a second time, so a duplicate audio manager would show up here as a
        // second match.
        Assert.Single(host.App.Scene.Objects, o => o.GetComponent<AudioManager>() is not null);
        Assert.True(Kit.Game.maxPlayerY < 2f, "a new run climbs from the ground again");
    }

    [Fact]
    public void AReloadWhileWaitingForGameOverNeverShowsThePanel()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(60);
        DestroyHull(host);
        var total = SettingsStore.Current.GetInt("achievement.totalize-ascension");
        Kit.Game.RestartGame();
        // Twice the 75-step wait, so a game over left pending from the old run would have fired by
        // now.
        host.RunFrames(150);

        Assert.False(Kit.Game.GameOverShown);
        Assert.Null(SceneObject.Find("Canvas/GameoverPanel"));
        Assert.False(SettingsStore.Current.HasKey("highscore"));
        // An unchanged total shows that the abandoned run's score was added once, at destruction,
        // and not again by the reload.
        Assert.Equal(total, SettingsStore.Current.GetInt("achievement.totalize-ascension"));
    }

    [Fact]
    public void TheSameSeedPlaysTheSameRun()
    {
        string Play()
        {
            // Each call has its own host, disposed before the next begins, so just the seed links
            // the two runs.
            using var host = GameHost.Create("game", seed: 42);
            host.RunFrames(1500);
            return string.Join(",", ApogeeGame.Summary(host.App).Select(kv => $"{kv.Key}={kv.Value}"));
        }

        var first = Play();
        Assert.Equal(first, Play());
        // Guards against two summaries that agree merely because they are empty.
        Assert.Contains("hazardsThrown=", first, StringComparison.Ordinal);
    }

    /// <summary>Hits the hull until it goes, each hit after its protection window; returns the step count and score at the last hit.</summary>
    internal static (long Steps, int Score) DestroyHull(Engine.Hosting.HeadlessHost host)
    {
        // The rock stays 30 units aside; hits are delivered by calling TakeContact, not by a
        // collision.
        var rock = Kit.Spawn("Prefabs/asteroid", Kit.HullObject.Position + new Vec3(30f, 0f, 0f));
        var hull = Kit.Hull;
        while (true)
        {
            // 40 steps, or 0.8 s, outlast the protection that follows a hit.
            host.RunFrames(40);
            hull.TakeContact(rock);
            if (hull.HitPoints <= 0)
            {
                // Read before the extra frame below, so callers measure delays from the hit
                // itself.
                var at = (host.App.Clock.StepCount, Kit.Game.getScore());
                host.RunFrames(1);
                return at;
            }
        }
    }
}
