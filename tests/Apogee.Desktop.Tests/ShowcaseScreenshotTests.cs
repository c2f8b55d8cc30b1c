
namespace Apogee.Desktop.Tests;

/// <summary>
/// Runs the showcase scene in a real window once, on the first test that asks for it, then checks the last frame
/// it wrote. The run is made from inside a test so that, where there is no display, each test is skipped with
/// the reason rather than the whole class failing in its fixture.
/// </summary>
public sealed class ShowcaseRun : IDisposable
{
    private readonly Lazy<(int Exit, IReadOnlyList<string> Errors, Screenshot Shot)> run;
    private string? folder;

    public ShowcaseRun() => run = new(Start);

    public int Exit => run.Value.Exit;

    public IReadOnlyList<string> Errors => run.Value.Errors;

    internal Screenshot Shot => run.Value.Shot;

    public void Dispose()
    {
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private (int, IReadOnlyList<string>, Screenshot) Start()
    {
        VirtualScreen.Require();
        folder = Directory.CreateTempSubdirectory("apogee-showcase-").FullName;
        var shot = Path.Combine(folder, "frames", "last.png");
        var (exit, _, errors) = ApogeeProcess.Run(ShowcaseLayout.Portrait.Args(shot, Path.Combine(folder, "data"), frames: 90), new Dictionary<string, string?>());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}; apogee exited {exit} and said:\n{string.Join('\n', errors)}");
        return (exit, errors, new Screenshot(shot));
    }
}

[Collection(WindowCollection.Name)]
public sealed class ShowcaseScreenshotTests(ShowcaseRun run) : IClassFixture<ShowcaseRun>
{
    private static readonly ShowcaseLayout Layout = ShowcaseLayout.Portrait;
    private static readonly (double R, double G, double B) Background = ShowcaseLayout.Background;
    private static readonly (double R, double G, double B) Green = (40, 200, 80);
    private static readonly (double R, double G, double B) Red = (220, 40, 40);
    private static readonly (double R, double G, double B) Yellow = (240, 220, 40);
    private static readonly (double R, double G, double B) Magenta = (200, 40, 200);
    private static readonly (double R, double G, double B) ButtonBlue = (60, 120, 230);

    private Screenshot Shot => run.Shot;

    [Fact]
    public void TheRunEndsNormallyWithAWindowSizedFrameAndNoComplaints()
    {
        Assert.Equal(0, run.Exit);
        Assert.Equal((Layout.Width, Layout.Height), (Shot.Width, Shot.Height));
        Assert.Contains(run.Errors, l => l.StartsWith("frames: 90 drawn", StringComparison.Ordinal));
        string[] complaints = ["drawing:", "raylib", "error:", "window: no", "window: could not", "audio: could not"];
        Assert.DoesNotContain(run.Errors, l => complaints.Any(c => l.StartsWith(c, StringComparison.Ordinal)));
    }

    [Fact]
    public void OnTheNullSoundDeviceTheEffectAndTheLoopingTrackBothPlay()
    {
        // .ci/run names a null ALSA device, so the sound card opens and every clip must load and play.
        var errors = run.Errors;
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")), "ALSA_CONFIG_PATH is not set: run the window tests through .ci/run, which names a null sound device.");
        Assert.Contains("audio: 1 effects and 1 music tracks played", errors);
        Assert.DoesNotContain(errors, l => l.StartsWith("audio: no sound device", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(447, 2)]
    [InlineData(2, 797)]
    [InlineData(447, 797)]
    public void TheCornersShowTheCameraBackground(int x, int y) => AssertColor(x, y, Background);

    [Fact]
    public void SpritesAreDrawnFarToNearWhateverOrderTheyWereMadeIn()
    {
        // The green square (z 0) was made before the red one (z 1) and overlaps its left half.
        AssertColor(Layout.World(-1.75, 1.5), Green);
        AssertColor(Layout.World(-1.25, 1.5), Green);
        AssertColor(Layout.World(-0.75, 1.5), Red);
    }

    [Fact]
    public void AMirroredSpriteShowsItsPictureTheOtherWayRound()
    {
        // The picture is yellow on its left and magenta on its right; the object is turned 180° about y.
        AssertColor(Layout.World(1.2 - 0.25, 1.5), Magenta);
        AssertColor(Layout.World(1.2 + 0.25, 1.5), Yellow);
    }

    [Fact]
    public void TintScaleAndRotationApply()
    {
        AssertColor(Layout.World(-1.5, 0), (255, 128, 0));
        AssertColor(Layout.World(-1.5 + 0.35, 0.35), (255, 128, 0));
        AssertColor(Layout.World(-1.5 + 0.45, 0.45), Background);

        // A 2 × 0.3 bar turned 90°: it stands upright. Its lower end is checked above the orbiting comet's
        // reach: where its trail is at the last frame follows the frames' real durations.
        AssertColor(Layout.World(1.2, 0.8), (64, 224, 255));
        AssertColor(Layout.World(1.2, -0.5), (64, 224, 255));
        AssertColor(Layout.World(1.2 + 0.8, 0), Background);
    }

    [Fact]
    public void TheLayerRepeatsItsTextureInItsMaterialColourWithAlpha()
    {
        // Four repeats over x -2.5..2.5: each tile is teal then blue; the material's alpha is 0.6.
        for (var tile = 0; tile < 4; tile++)
        {
            AssertColor(Layout.World(-2.5 + (tile * 1.25) + 0.3125, -4), ShowcaseLayout.Over((40, 200, 200), 0.6));
            AssertColor(Layout.World(-2.5 + (tile * 1.25) + 0.9375, -4), ShowcaseLayout.Over((20, 60, 140), 0.6));
        }

        AssertColor(Layout.World(0, -4.5), Background);
        AssertColor(Layout.World(0, -3.5), Background);
    }

    [Fact]
    public void TextIsDrawnInsideItsRectangle()
    {
        var (cx, cy) = Layout.Canvas(0, 800);
        var (halfW, halfH) = ((int)(500 * Layout.CanvasScale), (int)(70 * Layout.CanvasScale));
        var inside = Shot.Count(cx - halfW, cy - halfH, cx + halfW, cy + halfH, p => p is { R: > 200, G: > 200, B: > 200 });
        Assert.True(inside > halfW * halfH * 4 / 20, $"only {inside} white pixels in the title's rectangle");
        Assert.Equal(0, Shot.Count(0, 0, Layout.Width, cy - halfH - 2, p => p is { R: > 120, G: > 120, B: > 120 }));

        var (sx, sy) = Layout.Canvas(0, 640);
        var small = Shot.Count(sx - 190, sy - 13, sx + 190, sy + 13, p => p.B > 160 && p.R > 120);
        Assert.True(small > 300, $"only {small} pixels of the small text");
    }

    [Fact]
    public void AHorizontalFillShowsTheLeftPartOfItsPicture()
    {
        var (cx, cy) = Layout.Canvas(0, 480);
        AssertColor(cx - 100, cy, (250, 150, 30));
        AssertColor(cx - 10, cy, (250, 150, 30));
        AssertColor(cx + 10, cy, Background);
        AssertColor(cx + 100, cy, Background);
    }

    [Fact]
    public void RadialAndVerticalFillsShowTheirShareOfThePicture()
    {
        // 60 % of a radial fill runs clockwise from the top to 216°: just past straight down.
        var (dx, dy) = Layout.Canvas(-110, 0);
        AssertColor(dx + 12, dy - 12, (160, 255, 96));
        AssertColor(dx + 12, dy + 12, (160, 255, 96));
        AssertColor(dx - 3, dy + 20, (160, 255, 96));
        AssertColor(dx - 12, dy + 12, Background);
        AssertColor(dx - 12, dy - 12, Background);

        // Half of a vertical fill: the lower half.
        var (lx, ly) = Layout.Canvas(60, 0);
        AssertColor(lx, ly + 12, (250, 150, 30));
        AssertColor(lx, ly - 12, Background);
    }

    [Fact]
    public void ParticlesAreDrawnAroundTheirEmitter()
    {
        var (x, y) = Layout.World(-1.5, -1.7);
        var near = Shot.Count(x - 80, y - 80, x + 80, y + 80, p => p.R > 120 && p.G > 90 && p.B < 100);
        Assert.True(near > 60, $"only {near} particle pixels near the emitter");
    }

    [Fact]
    public void TheTrailFollowsTheSpinningObjectsPath()
    {
        var (x, y) = Layout.World(0.9, -1.6);
        var reach = (int)(0.8 * Layout.PixelsPerUnit) + 16;
        var trail = Shot.Count(x - reach, y - reach, x + reach, y + reach, p => p.R > 90 && p.G < 110 && p.R > p.G + 40);
        Assert.True(trail > 150, $"only {trail} trail pixels around the orbit");
    }

    [Fact]
    public void ButtonsShowTheirNormalAndDisabledLooks()
    {
        var (gx, gy) = Layout.Canvas(-240, -540);
        AssertColor(gx - 60, gy, ButtonBlue);
        var (lx, ly) = Layout.Canvas(240, -540);

        // A disabled button is its picture × the disabled tint (0.55 grey at 0.75 alpha).
        AssertColor(lx - 60, ly, ShowcaseLayout.Over((ButtonBlue.R * 0.55, ButtonBlue.G * 0.55, ButtonBlue.B * 0.55), 0.75));

        // A disabled button whose colour the scene gives is drawn in that colour, opaque.
        var (wx, wy) = Layout.Canvas(-380, -900);
        AssertColor(wx, wy, (ButtonBlue.R * 0.75, ButtonBlue.G * 0.75, ButtonBlue.B * 0.75));

        // Both labels are drawn over their buttons.
        Assert.True(Shot.Count(gx - 30, gy - 20, gx + 30, gy + 20, p => p is { R: > 200, G: > 200, B: > 200 }) > 60);
        Assert.True(Shot.Count(lx - 60, ly - 20, lx + 60, ly + 20, p => p is { R: > 200, G: > 200, B: > 200 }) > 150);
    }

    private void AssertColor((int X, int Y) at, (double R, double G, double B) expected) => AssertColor(at.X, at.Y, expected);

    private void AssertColor(int x, int y, (double R, double G, double B) expected)
    {
        var actual = Shot[x, y];
        Assert.True(Screenshot.Near(actual, expected), $"pixel ({x}, {y}) is {actual}, expected about {expected}");
    }
}
