/*
 * Follows the hint line on the canvas through first and later runs, and proves that it leaves the
 * simulation alone. Each hint has a settings key that becomes 1 once the hint has been shown or
 * its action done, and that stored value keeps it from coming again. Most tests swap in the quiet
 * asteroid emitter so that rocks do not disturb the steering. The last test records the same
 * inputs with the keys unset and set, compares the results, and then plays the first run back.
 */
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game.Tests;

/// <summary>A new player's hints: each at its moment, gone once done, shown in one run only, and outside what a run simulates.</summary>
public class FirstRunHintsTests
{
    private static Text Line => SceneObject.Find("Canvas/Hints/Line")!.GetComponent<Text>()!;

    private static FirstRunHints Hints => SceneObject.Find("Canvas/Hints")!.GetComponent<FirstRunHints>()!;

    /// <summary>
    /// A hint counts as showing only when it is almost fully opaque, so a line still fading in does
    /// not pass.
    /// </summary>
    private static bool Showing(string text) => Line.Content == text && Line.Color.A > 0.99f;

    /// <summary>
    /// Judged by opacity alone, since the text may stay in place after the line has faded out.
    /// </summary>
    private static bool Hidden => Line.Color.A == 0f;

    [Fact]
    public void AFirstRunTeachesToLeanThenWhatLettingGoDoesEachGoesOnceDoneAndALaterRunShowsNone()
    {
        using var data = new TempFolder("hints");
        using var host = Kit.Run(dataDirectory: data.Path, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunSeconds(0.5f);
        Assert.True(Hidden, "a hint before the camera has settled");

        // The lean hint waits for the player, as long as it takes.
        Assert.True(host.RunUntil(() => Showing(Hints.leanText), 60));
        host.RunSeconds(3f);
        Assert.True(Showing(Hints.leanText));
        // The key is already 1 though nobody has leaned yet: showing the hint is enough to mark it
        // as seen.
        Assert.Equal(1, SettingsStore.Current.GetInt(FirstRunHints.LEAN_KEY));

        // A lean, then letting go: the next hint, until the rocket is upright again and it has been read.
        host.Input.Hold(Key.Left, 30);
        // One frame more than the 30 held, so the button has been let go when the tilt is read.
        host.RunFrames(31);
        Assert.True(MathF.Abs(Kit.HullObject.Body!.Rotation) > 10f);
        Assert.True(host.RunUntil(() => Showing(Hints.letGoText), 60));
        Assert.True(host.RunUntil(() => Hidden, 400));
        Assert.True(MathF.Abs(Kit.HullObject.Body!.Rotation) < Hints.uprightDegrees);
        Assert.Equal(1, SettingsStore.Current.GetInt(FirstRunHints.LET_GO_KEY));
        // Saved by hand so that the file can be read while the host is still running.
        host.App.Settings.Save();
        Assert.Contains("\"hint.let-go\": 1", File.ReadAllText(Path.Combine(data.Path, "settings.json")), StringComparison.Ordinal);

        // The next run, steered or not, shows none.
        Kit.Game.RestartGame();
        host.RunFrames(2);
        host.Input.Hold(Key.Right, 40, host.Input.NextFrame + 100);
        for (var i = 0; i < 400; i++)
        {
            host.RunFrames(1);
            // Checked on every frame, so a hint that flashes up briefly fails too; the lean begins
            // about 100 frames in.
            Assert.True(Hidden, $"a hint in a later run at frame {i}");
        }
    }

    [Fact]
    public void ALeanBeforeTheHintIsDueLeavesItUnshownAndDone()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.Input.Hold(Key.Right, 30);
        host.RunFrames(31);
        // Here the lean itself sets the key, before the hint was ever due.
        Assert.Equal(1, SettingsStore.Current.GetInt(FirstRunHints.LEAN_KEY));
        host.RunSeconds(1.5f);
        Assert.NotEqual(Hints.leanText, Line.Content);
    }

    /// <summary>
    /// The two models cover both kinds of middle button: BUMPER sprints with BoostButton, and EMP
    /// fires with EmpButton.
    /// </summary>
    [Theory]
    [InlineData(RocketFactory.BUMPER, false)]
    [InlineData(RocketFactory.EMP, true)]
    public void TheMiddleButtonsHintComesWhenItFirstLightsUpAndGoesWithItsPress(int model, bool fires)
    {
        using var host = Kit.Run(rocket: model, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var expected = fires ? Hints.fireText : Hints.sprintText;
        Assert.True(host.RunUntil(() => Showing(expected), 60 * 60), "the hint did not come when the button lit up");
        var button = SceneObject.Find("Canvas/" + (fires ? "EmpButton" : "BoostButton"))!.GetComponent<Button>()!;
        Assert.True(button.Interactable);
        Assert.Equal(1, SettingsStore.Current.GetInt(FirstRunHints.SPECIAL_KEY));

        host.Input.Tap(Key.Space);
        Assert.True(host.RunUntil(() => Hidden, 30));
        // The press also spends the button, which shows that the tap really used it and did not
        // merely dismiss the hint.
        Assert.False(button.Interactable);
    }

    [Fact]
    public void TheHintsChangeNothingARunSimulatesAndAReplayOfAFirstRunPlaysBackExactlyWithoutShowingThem()
    {
        var first = Record(seen: false);
        var later = Record(seen: true);

        // The replay holds the settings as they were at the start, so the first run lacks the key
        // even though the hint set it during the flight.
        Assert.DoesNotContain(FirstRunHints.LEAN_KEY, first.Start.Settings.Keys);
        Assert.Equal(1, later.Start.Settings[FirstRunHints.LEAN_KEY]);
        Assert.Equal(first.Result.Frames, later.Result.Frames);
        // Checkpoints compare the two runs along the way, not just at their end.
        Assert.Equal(first.Result.Checkpoints, later.Result.Checkpoints);
        Assert.Equal(first.Result.Summary, later.Result.Summary);

        var verdict = ReplayVerifier.Verify(first, ApogeeGame.ReplayGame());
        Assert.True(verdict.Verified, verdict.Message);

        var app = ReplayVerifier.CreatePlayer(first, ApogeeGame.ReplayGame());
        while (!app.Playback!.Finished)
        {
            app.RunFrame(0f);
            // SceneObject.Find is static, so the replaying app is made current before the lookup;
            // a missing line counts as no hint.
            app.MakeCurrent();
            Assert.True(SceneObject.Find("Canvas/Hints/Line") is not { } line || line.GetComponent<Text>()!.Color.A == 0f, "a replay shows a hint");
        }

        // Playback must not mark the hint as seen either.
        Assert.Equal(0, app.Settings.GetInt(FirstRunHints.LEAN_KEY));
    }

    /// <summary>Eighteen seconds of the EMP model, steered both ways and fired once charged, with the hints unseen (a first run) or seen.</summary>
    private static Replay Record(bool seen)
    {
        var runs = new List<Replay>();
        using (var host = ReplayKit.Recording(runs, seed: 21))
        {
            if (seen)
            {
                foreach (var key in new[] { FirstRunHints.LEAN_KEY, FirstRunHints.LET_GO_KEY, FirstRunHints.SPECIAL_KEY })
                {
                    // Set before the scene starts, so that the run begins with the hints already
                    // seen.
                    host.App.Settings.SetInt(key, 1);
                }
            }

            host.App.Settings.SetInt("selected-rocket-type", RocketFactory.EMP);
            host.Start("game");
            host.Input.Hold(Key.Left, 25, 80);
            host.Input.Hold(Key.Right, 20, 200);
            // Nine taps, at frames 780, 810 and so on to 1020, so that the test need not know the
            // exact frame at which the charge is ready.
            for (var at = 780; at < 1040; at += 30)
            {
                host.Input.Tap(Key.Space, at);
            }

            host.RunSeconds(18f);

            // Every hint had its moment in the first run.
            Assert.All([FirstRunHints.LEAN_KEY, FirstRunHints.LET_GO_KEY, FirstRunHints.SPECIAL_KEY], key => Assert.Equal(1, host.App.Settings.GetInt(key)));
        }

        // The recording is collected after the host is disposed, and there must be exactly one.
        return Assert.Single(runs);
    }
}
