/*
 * Exercises buttons, the counting of touches and keys, and canvas layout in the "ui" scene of a
 * headless host. Tests schedule pointer and key input for coming frames, run those frames, and
 * then read the state of the Button and the Input. Clicks are seen through the host's log, where a
 * click on Go leaves a "ping:" line with the frame number. Scheduled input has no effect until its
 * frame runs, so each check depends on how many frames came before it.
 */
using Apogee.Engine;

namespace Apogee.Engine.Tests;

public class UiTests
{
    // A 540×960 screen shows the 1080×1920 canvas at half size, centre at (270, 480).
    private static readonly Vec2 GoCentre = new(120f, 480f);

    [Fact]
    public void APressAndReleaseOnAButtonClickItAndReachItsPointerHandlers()
    {
        using var host = TestGame.Create("ui");
        var go = SceneObject.Find("Canvas/Go")!.GetComponent<Button>()!;
        var downs = 0;
        var ups = 0;
        go.OnPointerDown.AddListener(() => downs++);
        go.OnPointerUp.AddListener(() => ups++);

        // Ties the shared constant to the scene: 120 is 150 pixels left of the centre at 270,
        // which is 300 canvas units at half size.
        Assert.Equal(GoCentre, host.ScreenCentreOf(go.Object));
        host.Input.Touch(GoCentre, frames: 3);
        // Two of the three held frames, so the button is still down and has taken the touch, which
        // leaves no free one.
        host.RunFrames(2);
        Assert.True(go.IsPressed);
        Assert.Equal(1, host.App.Input.TouchCount);
        Assert.Equal(0, host.App.Input.FreeTouchCount);
        host.RunFrames(3);

        Assert.Equal((1, 1), (downs, ups));
        Assert.False(go.IsPressed);
        // The ping's frame lies after the two in which the button was seen held: a click comes
        // with the release, not the press.
        Assert.Equal(["ping:4"], host.Hooks("ui").Where(h => h.StartsWith("ping", StringComparison.Ordinal)));
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsNotLost()
    {
        using var host = TestGame.Create("ui");
        var at = host.Input.NextFrame;
        // Both events fall in one frame, so comparing only the state at the end of each frame
        // would miss the touch. The key tap two frames later shows that Space clicks the same
        // button.
        host.Input.PointerDown(1, GoCentre, at);
        host.Input.PointerUp(1, GoCentre, at);
        host.Input.Tap(Key.Space, at + 2);

        host.RunFrames(1);
        Assert.Equal(1, host.App.Input.TouchCount);
        host.RunFrames(3);

        Assert.Equal([$"ping:{at}", $"ping:{at + 2}"], host.Hooks("ui").Where(h => h.StartsWith("ping", StringComparison.Ordinal)));
    }

    [Fact]
    public void APressOnAChildLabelReachesTheButtonThatContainsIt()
    {
        using var host = TestGame.Create("ui");
        var label = SceneObject.Find("Canvas/Go/Label")!;
        // The press lands on the label, which is a child of Go, and has to be passed up to the
        // button.
        host.Press(label);
        host.RunFrames(5);
        Assert.Single(host.Hooks("ui"), h => h.StartsWith("ping", StringComparison.Ordinal));
    }

    [Fact]
    public void ReleasingAwayFromTheButtonIsNoClickAndADisabledButtonNeverClicks()
    {
        using var host = TestGame.Create("ui");
        var off = SceneObject.Find("Canvas/Off")!.GetComponent<Button>()!;
        var downs = 0;
        off.OnPointerDown.AddListener(() => downs++);
        var at = host.Input.NextFrame;
        host.Input.PointerDown(1, GoCentre, at);
        // The pointer goes down on Go but comes up 420 pixels away from it, so it must not count
        // as a click.
        host.Input.PointerUp(1, new Vec2(270f, 900f), at + 2);
        host.Press(off.Object, frames: 2);

        host.RunFrames(6);

        // Being disabled stops the click but not the pointer handler, which still ran once.
        Assert.Equal(1, downs);
        Assert.Equal(off.DisabledTint, off.ShownColor(off.Object.GetComponent<Image>()!));
        Assert.DoesNotContain(host.Hooks("ui"), h => h.StartsWith("ping", StringComparison.Ordinal));
    }

    [Fact]
    public void APressRunsAsTheButtonGoesDownWhetherByPointerOrKeyAndOnlyWhileInteractable()
    {
        using var host = TestGame.Create("ui");
        var go = SceneObject.Find("Canvas/Go")!.GetComponent<Button>()!;
        var off = SceneObject.Find("Canvas/Off")!.GetComponent<Button>()!;
        var presses = new List<string>();
        go.OnPress.AddListener(() => presses.Add($"go:{Time.FrameCount}"));
        off.OnPress.AddListener(() => presses.Add($"off:{Time.FrameCount}"));
        var at = host.Input.NextFrame;
        // Counted from the start frame, Go is touched in 0 to 9, Space is held in 20 to 29 and Off
        // is touched in 40 to 69. The first 45 frames therefore end with Off held down, and the
        // next 40 run past its release.
        host.Input.Touch(GoCentre, frames: 10, fromFrame: at);
        host.Input.Hold(Key.Space, 10, fromFrame: at + 20);
        host.Input.Touch(host.ScreenCentreOf(off.Object), frames: 30, fromFrame: at + 40);

        // Made interactable while held: the press came before, and the release adds nothing.
        host.RunFrames(45);
        off.Interactable = true;
        host.RunFrames(40);

        // One entry for each hold, at its first frame: holding on does not repeat the press.
        Assert.Equal([$"go:{at}", $"go:{at + 20}"], presses);
    }

    [Fact]
    public void ADisabledButtonShowsTheColourGivenToItsImageAsItIsAndAPlainOneInTheDisabledGrey()
    {
        using var host = TestGame.Create("ui");
        var off = SceneObject.Find("Canvas/Off")!.GetComponent<Button>()!;
        var image = off.Object.GetComponent<Image>()!;
        Assert.Equal(off.DisabledTint, off.ShownColor(image));

        var grey = new Rgba(0.75f, 0.75f, 0.75f, 1f);
        image.Color = grey;
        // A colour other than white counts as the image's own and is shown without the disabled
        // tint.
        Assert.Equal(grey, off.ShownColor(image));

        // Lit up and held, it still shows the press.
        off.Interactable = true;
        host.Input.Touch(host.ScreenCentreOf(off.Object), frames: 5);
        host.RunFrames(2);
        // Tints multiply the image's colour, so the grey still shows through the press.
        Assert.Equal(grey * off.PressedTint, off.ShownColor(image));
        image.Color = Rgba.White;
        // Runs past the end of the five-frame touch, after which a white image shows as plain
        // white again.
        host.RunFrames(5);
        Assert.Equal(Rgba.White, off.ShownColor(image));
    }

    [Fact]
    public void TouchesAndKeysThatNoButtonTakesCountAsFree()
    {
        using var host = TestGame.Create("ui");
        host.Input.Touch(new Vec2(270f, 900f), frames: 2);
        host.RunFrames(1);
        Assert.Equal(1, host.App.Input.FreeTouchCount);
        // Lets the two-frame touch end so that it is not counted in the loop below.
        host.RunFrames(2);

        // Taps that come and go within one frame count in that frame, unless they land on a button.
        foreach (var (at, free) in new[] { (new Vec2(270f, 900f), 1), (GoCentre, 0) })
        {
            host.Input.PointerDown(2, at);
            host.Input.PointerUp(2, at);
            host.RunFrames(1);
            Assert.Equal((1, free), (host.App.Input.TouchCount, host.App.Input.FreeTouchCount));
            host.RunFrames(1);
            Assert.Equal((0, 0), (host.App.Input.TouchCount, host.App.Input.FreeTouchCount));
        }

        host.Input.Hold(Key.Space, 2);
        host.Input.Hold(Key.Escape, 2);
        host.RunFrames(2);
        // Space and Escape are both taken in this scene, so two held keys give a free count of
        // zero.
        Assert.Equal(0, host.App.Input.FreeKeyCount);

        host.Input.Hold(Key.A, 2);
        host.RunFrames(1);
        Assert.Equal(1, host.App.Input.FreeKeyCount);
        // A key that drives an axis still counts as free when no button takes it.
        Assert.Equal(-1f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void ARectanglesPivotIsThePointOnItsPositionAndScalingGrowsAwayFromIt()
    {
        using var host = TestGame.Create("ui");
        var bar = SceneObject.Find("Canvas/Bar")!;
        var (min, max) = bar.GetComponent<UiRect>()!.ScreenRect()!.Value;
        // The bar is 400 by 25 pixels on screen, which is 800 by 50 canvas units.
        Assert.Equal(new Vec2(70f, 167.5f), min);
        Assert.Equal(new Vec2(470f, 192.5f), max);

        bar.LocalScale = new Vec3(0.5f, 1f, 1f);
        (min, max) = bar.GetComponent<UiRect>()!.ScreenRect()!.Value;
        // The pivot is on the left edge, so that edge stays at 70 while the width halves from 400
        // to 200 and the right edge moves to 270.
        Assert.Equal(70f, min.X);
        Assert.Equal(270f, max.X);
    }

    [Fact]
    public void TheCanvasFitsTheReferenceInsideTheWindowAndGrowsAlongTheLongerSide()
    {
        using var host = TestGame.Create("ui");
        var canvas = SceneObject.Find("Canvas")!;
        host.App.SetScreenSize(1080, 960);
        host.RunFrames(1);
        // The smaller ratio wins: 1080/1080 is 1 and 960/1920 is 0.5. Dividing the window by 0.5
        // gives a canvas of 2160 by 1920, so the extra room goes to the width.
        Assert.Equal(0.5f, canvas.GetComponent<Canvas>()!.ScaleFactor);
        Assert.Equal(new Vec2(2160f, 1920f), canvas.GetComponent<UiRect>()!.Size);
    }
}
