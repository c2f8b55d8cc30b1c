/*
 * Starts a run with an emitter that all but never throws, lets the achievement banner slide for a
 * second, and compares its screen rectangle with those of the altitude text and the pause button.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class HudLayoutTests
{
    [Fact]
    public void TheAchievementBannerSlidInCoversNeitherTheScoreNorThePauseButton()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var banner = AchivementNotification.GetInstance()!;
        banner.Show();
        host.RunSeconds(1f);

        var shown = Rect(banner.Object);
        Assert.True(shown.Min.Y >= 0f, "the banner is not on the screen");
        foreach (var covered in (string[])["Canvas/Altitude", "Canvas/PauseButton"])
        {
            var other = Rect(SceneObject.Find(covered)!);
            // Two rectangles are apart once one ends where the other begins, or earlier, on either
            // axis.
            Assert.True(shown.Min.Y >= other.Max.Y || shown.Max.Y <= other.Min.Y || shown.Min.X >= other.Max.X || shown.Max.X <= other.Min.X, $"the banner {shown} covers {covered} {other}");
        }
    }

    private static (Vec2 Min, Vec2 Max) Rect(SceneObject o) => o.GetComponent<UiRect>()!.ScreenRect()!.Value;
}
