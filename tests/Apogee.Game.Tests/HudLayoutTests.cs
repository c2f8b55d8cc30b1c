/*
 * Checks that on-screen controls keep clear of one another, by running the game or title scene and
 * comparing the screen rectangles of what is drawn. Each test brings a scene into the state to be
 * measured, runs frames, and then collects rectangles by walking down from an object through its
 * children. Footprint counts images and texts, while Drawn counts images only. AssertClear is the
 * shared check for menus: it sorts the scene's active buttons into those inside the menu and those
 * outside, and tests the two groups differently.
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
        // The banner slides in, so it is measured only after a second has passed.
        host.RunSeconds(1f);

        var shown = Rect(banner.Object);
        // Y grows downwards on the screen, so a negative top edge would mean the banner is still
        // partly above it.
        Assert.True(shown.Min.Y >= 0f, "the banner is not on the screen");
        foreach (var covered in (string[])["Canvas/Altitude", "Canvas/PauseButton"])
        {
            var other = Rect(SceneObject.Find(covered)!);
            // Two rectangles are apart as soon as one ends before the other begins on either axis;
            // shared edges are allowed.
            Assert.True(shown.Min.Y >= other.Max.Y || shown.Max.Y <= other.Min.Y || shown.Min.X >= other.Max.X || shown.Max.X <= other.Min.X, $"the banner {shown} covers {covered} {other}");
        }
    }

    [Theory]
    [InlineData(RocketFactory.FAST)]
    [InlineData(RocketFactory.BUMPER)]
    [InlineData(RocketFactory.EMP)]
    public void ThePauseMenuAndTheGameOverPanelLieOverNoOtherControlAndTheirOwnButtonsAndKeycapsDoNotTouch(int model)
    {
        using var host = Kit.Run(rocket: model, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.Input.Tap(Key.P);
        host.RunFrames(2);
        // The pause menu is measured while it is up, before Enter is tapped and the hull is
        // destroyed to bring on the game over panel.
        AssertClear(SceneObject.Find("Overlay/PauseMenu")!);

        host.Input.Tap(Key.Enter);
        host.RunFrames(2);
        GameManagerTests.DestroyHull(host);
        Assert.True(host.RunUntil(() => Kit.Game.GameOverShown, 200));
        host.RunFrames(1);
        AssertClear(SceneObject.Find("Canvas/GameoverPanel")!);
    }

    [Fact]
    public void TheTitleScreensPartsKeepApartForEveryModelAndLeaveASlotForOneMoreButtonBelowTheLeaderboard()
    {
        using var host = GameHost.Create("title");
        host.RunFrames(2);
        var selector = SceneObject.Find("Canvas/Selector")!.GetComponent<RocketSelector>()!;
        string[] parts =
        [
            "Canvas/Sound", "Canvas/Logo", "Canvas/Selector/Icon", "Canvas/Selector/Previous", "Canvas/Selector/Next", "Canvas/Selector/Title",
            "Canvas/Selector/Card/Does", "Canvas/Selector/Card/Controls", "Canvas/Selector/Bar", "Canvas/LeaderboardButton",
            "Canvas/Invitation/Hand", "Canvas/Invitation/Words", "Canvas/Version",
        ];
        for (var model = 0; model < 5; model++)
        {
            selector.SetIndex(model);
            host.RunFrames(1);
            // Find gives null for a path that is absent, and OfType drops it, so a part missing
            // from the scene is skipped and doesn't fail the test.
            var shown = parts.Select(SceneObject.Find).OfType<SceneObject>().Select(o => (o.Name, Rects: Footprint(o))).ToList();
            for (var i = 0; i < shown.Count; i++)
            {
                Assert.All(shown[i].Rects, r => Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= 540 && r.Max.Y <= 960, $"{shown[i].Name} leaves the screen"));
                // Starting at i + 1 compares each pair once and no part with itself. Rectangles
                // within one part may overlap.
                for (var j = i + 1; j < shown.Count; j++)
                {
                    Assert.False(shown[i].Rects.Any(a => shown[j].Rects.Any(b => Overlap(a, b))), $"model {model}: {shown[i].Name} and {shown[j].Name} overlap");
                }
            }

            Assert.False(string.IsNullOrWhiteSpace(SceneObject.Find("Canvas/Selector/Card/Does")!.GetComponent<Text>()!.Content));
            Assert.False(string.IsNullOrWhiteSpace(SceneObject.Find("Canvas/Selector/Card/Controls")!.GetComponent<Text>()!.Content));
        }

        var board = Rect(SceneObject.Find("Canvas/LeaderboardButton")!);
        var hand = Rect(SceneObject.Find("Canvas/Invitation/Hand")!);
        // The gap must be at least as tall as the leaderboard button. If that button ran from 700
        // to 760, the hand would have to start at 820 or lower.
        Assert.True(hand.Min.Y - board.Max.Y >= board.Max.Y - board.Min.Y, "no room for another button between the leaderboard and the invitation");
    }

    /// <summary>What an element draws: its own rectangle and those of its children that draw an image or a text.</summary>
    private static List<(Vec2 Min, Vec2 Max)> Footprint(SceneObject o)
    {
        var found = new List<(Vec2, Vec2)>();
        // An inactive object adds nothing, and neither do its children, since they are inactive in
        // the hierarchy too. A plain container adds no rectangle, but its children are still
        // visited.
        if (o.ActiveInHierarchy && (o.GetComponent<Image>() is not null || o.GetComponent<Text>() is not null))
        {
            found.Add(Rect(o));
        }

        foreach (var child in o.Children)
        {
            found.AddRange(Footprint(child));
        }

        return found;
    }

    /// <summary>
    /// Nothing a menu draws (its shade over the whole screen aside) lies over a control outside it, and the
    /// controls inside it (with their keycaps) keep apart.
    /// </summary>
    internal static void AssertClear(SceneObject menu)
    {
        var screen = (Min: Vec2.Zero, Max: new Vec2(Application.Current.ScreenWidth, Application.Current.ScreenHeight));
        // A rectangle that covers the whole screen is taken for the shade and left out; otherwise
        // it would overlap each button outside the menu.
        var footprint = Drawn(menu).Where(r => !(r.Min.X <= screen.Min.X && r.Min.Y <= screen.Min.Y && r.Max.X >= screen.Max.X && r.Max.Y >= screen.Max.Y)).ToList();
        var inside = new List<(string Name, List<(Vec2 Min, Vec2 Max)> Drawn)>();
        foreach (var button in Buttons())
        {
            var drawn = Drawn(button.Object);
            // Buttons inside the menu are only collected here, to be compared with each other
            // below. They naturally lie on the menu's own images, so the check against its
            // footprint is for outside buttons.
            if (IsUnder(button.Object, menu))
            {
                inside.Add((button.Object.Name, drawn));
                continue;
            }

            Assert.False(drawn.Any(r => footprint.Any(m => Overlap(r, m))), $"{menu.Name} lies over {button.Object.Name}");
        }

        // Without this, a menu whose buttons were not found would pass, because the loops below
        // would have nothing to compare.
        Assert.NotEmpty(inside);
        for (var i = 0; i < inside.Count; i++)
        {
            for (var j = i + 1; j < inside.Count; j++)
            {
                Assert.False(inside[i].Drawn.Any(a => inside[j].Drawn.Any(b => Overlap(a, b))), $"{inside[i].Name} and {inside[j].Name} overlap in {menu.Name}");
            }
        }
    }

    /// <summary>The active buttons of the scene.</summary>
    internal static List<Button> Buttons() =>
        Application.Current.Scene.Objects.Where(o => o.ActiveInHierarchy && !o.IsDestroying).Select(o => o.GetComponent<Button>()).OfType<Button>().ToList();

    /// <summary>What a control draws: the rectangles of its images and of its children's (keycaps among them).</summary>
    internal static List<(Vec2 Min, Vec2 Max)> Drawn(SceneObject o)
    {
        // Texts are ignored here, unlike in Footprint, so a label box larger than its button
        // doesn't count as an overlap.
        var found = new List<(Vec2, Vec2)>();
        if (o.ActiveInHierarchy && o.GetComponent<Image>() is not null)
        {
            found.Add(Rect(o));
        }

        foreach (var child in o.Children)
        {
            found.AddRange(Drawn(child));
        }

        return found;
    }

    /// <summary>
    /// The strict comparisons make touching edges no overlap: spans 0 to 10 and 10 to 20 fail on 10
    /// &lt; 10.
    /// </summary>
    internal static bool Overlap((Vec2 Min, Vec2 Max) a, (Vec2 Min, Vec2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// The walk begins at the object itself, so a menu counts as being under itself.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The object must have a UiRect that yields a screen rectangle; otherwise this throws and the
    /// test fails.
    /// </summary>
    private static (Vec2 Min, Vec2 Max) Rect(SceneObject o) => o.GetComponent<UiRect>()!.ScreenRect()!.Value;
}
