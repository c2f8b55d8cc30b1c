/*
 * Covers what surrounds a flight: the pause menu, the game-over panel, the title screen and the
 * ways between them. Input is queued on the headless host and takes effect only as frames run, so
 * each press is followed by a few frames before anything is checked. Scene names tell where the
 * player ended up, and Time.TimeScale tells whether the game was left paused, which matters
 * because it is static and would carry over into the next scene. Tests on the title screen usually
 * run 50 frames first, since it ignores input for its first 45.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class FramingTests
{
    [Fact]
    public void TheBackKeyWhileFlyingPausesAndStopsPhysicsAndASecondOneQuits()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(10);
        var menu = host.App.Scene.Objects.Single(o => o.Name == "PauseMenu");
        Assert.False(menu.ActiveInHierarchy);

        host.Input.Tap(Key.Escape);
        host.RunFrames(1);
        // Taken after the frame that handles the key, so the 30 frames that follow must add no
        // physics step at all.
        var steps = host.App.Clock.StepCount;
        var y = Kit.HullObject.Position.Y;
        host.RunFrames(30);

        Assert.True(menu.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(steps, host.App.Clock.StepCount);
        Assert.Equal(y, Kit.HullObject.Position.Y);
        // The first press only pauses; without this check, a key that did both at once would pass.
        Assert.False(host.App.QuitRequested);

        host.Input.Tap(Key.Escape);
        host.RunFrames(1);
        Assert.True(host.App.QuitRequested);
    }

    [Fact]
    public void TheResumeButtonClosesTheMenuOnTheNextFrameAndTheQuitButtonLogsAndLeavesForTheTitle()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var pauseButton = SceneObject.Find("Canvas/PauseButton")!;
        host.Press(pauseButton, frames: 2);
        host.RunFrames(4);
        var menu = SceneObject.Find("Overlay/PauseMenu")!;
        Assert.True(SceneObject.Find("PauseController")!.GetComponent<PauseScript>()!.pause);

        // The time scale is zero at this point, so the menu's buttons must work without game time
        // passing.
        host.Press(SceneObject.Find("Overlay/PauseMenu/Panel/Resume")!, frames: 2);
        host.RunFrames(3);
        Assert.False(menu.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);

        // Pauses again by key, because the Quit button sits in the menu that Resume has just
        // closed.
        host.Input.Tap(Key.P);
        host.RunFrames(2);
        var quit = SceneObject.Find("Overlay/PauseMenu/Panel/Quit")!;
        Assert.Equal("TO TITLE", quit.FindChild("Label")!.GetComponent<Text>()!.Content);
        Assert.Equal("Q", quit.FindChild("Keycap")!.GetComponent<Text>()!.Content);
        host.Press(quit, frames: 2);
        host.RunFrames(4);
        Assert.Contains("T'as quitté lol", host.Log.Lines);
        Assert.Equal("title", host.App.Scene.Name);
        // Leaving from the pause menu has to restore the time scale, or the title would start
        // frozen.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameOverPanelsToTitleButtonOrItsKeyLeadsBackToTheTitleWhereAnotherRocketCanBePicked(bool byKey)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        GameManagerTests.DestroyHull(host);
        // The panel appears some time after the hull is lost, so the test waits for it before
        // looking for its button.
        Assert.True(host.RunUntil(() => Kit.Game.GameOverShown, 200));
        host.RunFrames(1);
        var button = SceneObject.Find("Canvas/GameoverPanel/ToTitle")!;
        Assert.Equal("TO TITLE", button.FindChild("Label")!.GetComponent<Text>()!.Content);
        Assert.Equal("Q", button.FindChild("Keycap")!.GetComponent<Text>()!.Content);

        if (byKey)
        {
            host.Input.Tap(Key.Q);
        }
        else
        {
            host.Press(button, frames: 2);
        }

        host.RunFrames(4);
        Assert.Equal("title", host.App.Scene.Name);
        // Q means "to title" here and must not close the program.
        Assert.False(host.App.QuitRequested);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(SceneObject.Find("Canvas/Selector/Next"));
    }

    [Fact]
    public void AfterTheHullIsGoneTheBackKeyQuitsAtOnce()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        GameManagerTests.DestroyHull(host);
        host.Input.Tap(Key.Escape);
        host.RunFrames(1);
        Assert.True(host.App.QuitRequested);
        // With no rocket left there is nothing to pause, so the key skips the menu that it opens
        // during flight.
        Assert.False(SceneObject.Find("PauseController")!.GetComponent<PauseScript>()!.pause);
    }

    [Fact]
    public void ThePauseMenusRestartReloadsTheGameEvenWhilePaused()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        // Held on to so that the old manager can be told from the one the reload creates.
        var game = Kit.Game;
        host.Input.Tap(Key.Escape);
        host.RunFrames(2);
        host.Input.Tap(Key.R);
        host.RunFrames(3);
        // The old object must be gone and a different one in its place: merely resuming the paused
        // run would fail both checks.
        Assert.False(game.Exists);
        Assert.NotSame(game, Kit.Game);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ATouchDuringTheFirstFortyFiveFramesIsIgnoredAndAHeldOneStartsTheGameOnFrame46()
    {
        using var host = GameHost.Create("title");
        // The touch begins before the title accepts any and is still held when it does. It needs
        // no new press: frames 1 to 45 ignore it and frame 46 starts the game.
        host.Input.Touch(new Vec2(270f, 900f), frames: 100);
        host.RunUntil(() => host.App.Scene.Name == "game", 200);
        Assert.Equal("game", host.App.Scene.Name);
        Assert.Equal(46, host.Frame);
        host.RunFrames(1);
        // One frame into the game there must be a single AudioManager; a second would mean that
        // the change of scene had duplicated it.
        Assert.Single(host.App.Scene.Objects, o => o.GetComponent<AudioManager>() is not null);
    }

    [Fact]
    public void TheTitleScreenPlaysTheMenuThemeAndShowsTheVersion()
    {
        using var host = GameHost.Create("title");
        host.RunFrames(2);
        // Single also rules out the theme being started twice.
        Assert.Single(host.Sounds("Menu Theme"));
        var audio = AudioManager.GetInstance()!;
        Assert.Equal((0.9f, 1.1f), (audio.lowPitchRange, audio.highPitchRange));
        Assert.Equal(ApogeeGame.Version, SceneObject.Find("Canvas/Version")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void TheSelectorsArrowsAndTheirKeysBrowseWithoutStartingAndAnyOtherKeyStarts()
    {
        using var host = GameHost.Create("title");
        host.RunFrames(50);
        var selector = SceneObject.Find("Canvas/Selector")!.GetComponent<RocketSelector>()!;
        host.Press(SceneObject.Find("Canvas/Selector/Next")!, frames: 3);
        host.RunFrames(5);
        Assert.Equal(1, selector.GetIndex());
        // The Left key would start the game if it counted as "any other key"; instead it undoes
        // the step from 0 to 1.
        host.Input.Tap(Key.Left);
        host.RunFrames(2);
        Assert.Equal(0, selector.GetIndex());
        Assert.Equal("title", host.App.Scene.Name);

        host.Input.Tap(Key.Space);
        host.RunFrames(2);
        Assert.Equal("game", host.App.Scene.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapThatComesAndGoesWithinOneFrameStartsTheGameUnlessItIsOnAnArrow(bool onArrow)
    {
        using var host = GameHost.Create("title");
        host.RunFrames(50);
        var selector = SceneObject.Find("Canvas/Selector")!.GetComponent<RocketSelector>()!;
        // The second point lies away from the arrows, so the same quick tap counts as a touch on
        // the open screen.
        var at = onArrow ? host.ScreenCentreOf(SceneObject.Find("Canvas/Selector/Next")!) : new Vec2(270f, 880f);

        // A touchpad's tap-to-click, or a quick finger: down and up between two frames.
        host.Input.PointerDown(0, at);
        host.Input.PointerUp(0, at);
        host.RunFrames(2);

        Assert.Equal(onArrow ? "title" : "game", host.App.Scene.Name);
        if (onArrow)
        {
            // The tap must still reach the arrow, not just be kept from starting the game.
            Assert.Equal(1, selector.GetIndex());
        }
    }

    [Fact]
    public void TheBackKeyOnTheTitleScreenQuits()
    {
        using var host = GameHost.Create("title");
        host.RunFrames(50);
        host.Input.Tap(Key.Escape);
        host.RunFrames(1);
        Assert.True(host.App.QuitRequested);
        // Escape is excepted from the rule that any other key starts the game.
        Assert.Equal("title", host.App.Scene.Name);
    }
}
