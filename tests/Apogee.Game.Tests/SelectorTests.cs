/*
 * Checks the title screen's rocket selector: which model it shows, what it tells about a locked
 * one and which model is stored for the flight. Title starts the title scene, after storing any
 * progress a test needs, and returns the running host with the selector; the caller disposes of
 * the host. The tests then move the selector and read its texts, gauge and icon from the scene.
 * The shown index and the stored rocket type are separate: showing a locked model leaves the
 * stored one as it was.
 */
using System.Globalization;
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class SelectorTests
{
    private static (Engine.Hosting.HeadlessHost Host, RocketSelector Selector) Title(Action? prepare = null)
    {
        var host = GameHost.Create();
        // Runs once the host exists but before the title scene starts, so the selector meets the
        // stored progress from its first frame.
        prepare?.Invoke();
        host.Start("title");
        host.RunFrames(1);
        return (host, SceneObject.Find("Canvas/Selector")!.GetComponent<RocketSelector>()!);
    }

    /// <summary>
    /// With five models, 7 % 5 is 2, while -7 % 5 is -2 in C# and its absolute value 2. A negative
    /// index thus does not count back from the end: -1 shows model 1, not 4.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(5, 0)]
    [InlineData(-1, 1)]
    [InlineData(-7, 2)]
    [InlineData(3, 3)]
    public void AnIndexIsReducedByTheRemainderAndItsAbsoluteValue(int given, int shown)
    {
        var (host, selector) = Title();
        using (host)
        {
            selector.SetIndex(given);
            Assert.Equal(shown, selector.GetIndex());
        }
    }

    [Fact]
    public void AFreshDeviceOpensOnTheFastRocketAndShowsTheNextOneLocked()
    {
        var (host, selector) = Title();
        using (host)
        {
            var title = SceneObject.Find("Canvas/Selector/Title")!.GetComponent<Text>()!;
            var icon = SceneObject.Find("Canvas/Selector/Icon")!.GetComponent<Image>()!;
            var bar = host.App.Scene.Objects.Single(o => o.Name == "Bar");
            // With nothing stored, model 0 is shown and needs no goal, so its progress bar stays
            // hidden.
            Assert.Equal((0, "Fast Rocket"), (selector.GetIndex(), title.Content));
            Assert.False(bar.ActiveSelf);

            selector.Next();
            Assert.Equal("Reach 10,000m", title.Content);
            Assert.Equal("rocket-icons/military-rocket-locked-icon", icon.Sprite!.Path);
            Assert.True(bar.ActiveSelf);
            Assert.Equal(0f, bar.FindChild("Gauge")!.LocalScale.X);
            // Model 1 is on show but locked, so the stored type is still 0.
            Assert.Equal(0, RocketFactory.GetSelectedRocketType());

            // Two steps back go from 1 over 0 to 4, and the next step forward returns to 0.
            // Stepping therefore wraps at both ends, unlike SetIndex with a negative number.
            selector.Previous();
            selector.Previous();
            Assert.Equal(4, selector.GetIndex());
            selector.Next();
            Assert.Equal(0, selector.GetIndex());
        }
    }

    [Fact]
    public void ALockedModelsGaugeShowsItsProgressAndOnlyUnlockedModelsAreStored()
    {
        var (host, selector) = Title(() =>
        {
            // Half of the 50 boosts leaves model 2 locked with its gauge at 0.5, while 130
            // deflected asteroids are exactly what model 3 asks for.
            SettingsStore.Current.SetInt("achievement.grab-boosts", 25);
            SettingsStore.Current.SetInt("achievement.deflect-asteroids", 130);
        });
        using (host)
        {
            selector.SetIndex(2);
            Assert.Equal(new Vec3(0.5f, 1f, 1f), SceneObject.Find("Canvas/Selector/Bar/Gauge")!.LocalScale);
            Assert.Equal("Get 50 boosts", SceneObject.Find("Canvas/Selector/Title")!.GetComponent<Text>()!.Content);

            selector.SetIndex(3);
            Assert.Equal(3, RocketFactory.GetSelectedRocketType());
            // Model 4 has no progress here and is locked, so model 3, the last unlocked one shown,
            // stays stored.
            selector.SetIndex(4);
            Assert.Equal(3, RocketFactory.GetSelectedRocketType());
        }
    }

    [Fact]
    public void AModelUnlockedWhileShownSwitchesAtTheNextRefresh()
    {
        var (host, selector) = Title();
        using (host)
        {
            selector.SetIndex(1);
            // Progress is stored before its announcement, which needs the game scene's panel.
            Assert.Throws<InvalidOperationException>(() => AchievementManager.Getinstance().SetProgress("ten-thousand-meters", 10000));
            var title = SceneObject.Find("Canvas/Selector/Title")!.GetComponent<Text>()!;
            Assert.Equal("Reach 10,000m", title.Content);

            // The title is not refreshed in every frame: it still shows the goal at frame count
            // 119 and changes with the frame after it. That same refresh stores the model, without
            // another call to SetIndex.
            host.RunUntil(() => Time.FrameCount == 119, 200);
            Assert.Equal("Reach 10,000m", title.Content);
            host.RunFrames(1);
            Assert.Equal("Military Rocket", title.Content);
            Assert.Equal(1, RocketFactory.GetSelectedRocketType());
        }
    }

    [Theory]
    [InlineData(1, "achievement.ten-thousand-meters", 8300, "en-US", "8,300 / 10,000 m")]
    [InlineData(2, "achievement.grab-boosts", 21, "en-US", "21 / 50 boosts")]
    [InlineData(3, "achievement.deflect-asteroids", 0, "en-US", "0 / 130 asteroids")]
    [InlineData(4, "achievement.totalize-ascension", 83000, "en-US", "83,000 / 200,000 m")]
    [InlineData(4, "achievement.totalize-ascension", 83000, "de-DE", "83.000 / 200.000 m")]
    public void ALockedModelShowsHowFarItsGoalIsInNumbers(int model, string key, int progress, string culture, string numbers)
    {
        // Set before the host starts so that the numbers are formatted with the group separator of
        // the case: a comma for en-US, a dot for de-DE.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var (host, selector) = Title(() => SettingsStore.Current.SetInt(key, progress));
        using (host)
        {
            selector.SetIndex(model);
            host.RunFrames(1);
            Assert.Equal(numbers, SceneObject.Find("Canvas/Selector/Bar/Numbers")!.GetComponent<Text>()!.Content);

            // The settings key carries the prefix "achievement.", the manager takes the bare name,
            // so "achievement.grab-boosts" becomes "grab-boosts". One more step stays below the
            // goal in all the cases, so the model remains locked and its numbers stay on show, and
            // they must follow within one frame.
            AchievementManager.Getinstance().AddProgress(key["achievement.".Length..], 1);
            host.RunFrames(1);
            Assert.NotEqual(numbers, SceneObject.Find("Canvas/Selector/Bar/Numbers")!.GetComponent<Text>()!.Content);
        }
    }

    [Fact]
    public void WhileALockedModelIsShownTheInvitationNamesTheModelThatWillFly()
    {
        // Unlocks model 3 only, so the step from it to model 4 goes from a model that can fly to a
        // locked one.
        var (host, selector) = Title(() => SettingsStore.Current.SetInt("achievement.deflect-asteroids", 130));
        using (host)
        {
            var words = SceneObject.Find("Canvas/Invitation/Words")!.GetComponent<Text>()!;
            selector.SetIndex(3);
            host.RunFrames(1);
            Assert.Equal("Tap, click or press any key to launch", words.Content);

            selector.Next();
            host.RunFrames(1);
            // The stored type is still 3, so the invitation adds that model's name while model 4
            // is on show.
            Assert.Equal("Tap, click or press any key to launch the Energy Rocket", words.Content);

            host.Input.Touch(new Vec2(270f, 150f), frames: 3, fromFrame: 50);
            host.RunUntil(() => host.App.Scene.Name == "game", 100);
            host.RunFrames(3);
            // Model 4 was on show at launch, so both the stored type and the energy ball in the
            // game scene must prove that model 3 took off.
            Assert.Equal("Energy Rocket", selector.GetInfo(RocketFactory.GetSelectedRocketType()).title);
            Assert.Contains(host.App.Scene.Objects, o => o.HasComponent<EnergyBall>());
        }
    }
}
