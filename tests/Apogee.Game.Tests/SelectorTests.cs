using Apogee.Engine;

namespace Apogee.Game.Tests;

public class SelectorTests
{
    private static (Engine.Hosting.HeadlessHost Host, RocketSelector Selector) Title(Action? prepare = null)
    {
        var host = GameHost.Create();
        prepare?.Invoke();
        host.Start("title");
        host.RunFrames(1);
        return (host, SceneObject.Find("Canvas/Selector")!.GetComponent<RocketSelector>()!);
    }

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
            Assert.Equal((0, "Fast Rocket"), (selector.GetIndex(), title.Content));
            Assert.False(bar.ActiveSelf);

            selector.Next();
            Assert.Equal("Reach 10,000m", title.Content);
            Assert.Equal("rocket-icons/military-rocket-locked-icon", icon.Sprite!.Path);
            Assert.True(bar.ActiveSelf);
            Assert.Equal(0f, bar.FindChild("Gauge")!.LocalScale.X);
            Assert.Equal(0, RocketFactory.GetSelectedRocketType());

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

            host.RunUntil(() => Time.FrameCount == 119, 200);
            Assert.Equal("Reach 10,000m", title.Content);
            host.RunFrames(1);
            Assert.Equal("Military Rocket", title.Content);
            Assert.Equal(1, RocketFactory.GetSelectedRocketType());
        }
    }
}
