namespace Apogee.Desktop.Tests;

/// <summary>
/// The sky as the window draws it at 540×960: at full quality exactly the picture the layers make one
/// over another (the reference was drawn layer by layer, each blended over a cleared frame), and at the
/// reduced qualities the same sky, a little softer. The scene (sky/scenes/sky.json) is the game's own sky
/// pictures with every layer showing, and a translucent pane over them.
/// When the sky's pictures or their drawing change on purpose, draw the reference again and commit it:
/// <c>apogee --content tests/Apogee.Desktop.Tests/sky --scene sky --frames 5 --width 540 --height 960
/// --quality full --screenshot tests/Apogee.Desktop.Tests/sky/reference-540x960.png</c>, and look at it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkyPictureTests : IDisposable
{
    private static readonly string Content = Path.Combine(ApogeeProcess.RepositoryRoot, "tests", "Apogee.Desktop.Tests", "sky");
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-sky-").FullName;

    [Theory]
    [InlineData("full", 0.25, 4, 0.0005)]
    [InlineData("half", 1.5, 16, 0.01)]
    [InlineData("quarter", 2.5, 16, 0.05)]
    public void TheSkyMatchesTheLayersDrawnOneOverAnother(string quality, double meanDifference, int near, double fartherShare)
    {
        VirtualScreen.Require();
        var reference = new Screenshot(Path.Combine(Content, "reference-540x960.png"));
        var shot = Draw(quality);
        Assert.Equal((reference.Width, reference.Height), (shot.Width, shot.Height));

        long sum = 0;
        var farther = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var (a, b) = (shot[x, y], reference[x, y]);
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                sum += d;
                farther += d > near ? 1 : 0;
            }
        }

        var pixels = (double)shot.Width * shot.Height;
        Assert.True(sum / pixels <= meanDifference, $"{quality}: a pixel differs from the reference by {sum / pixels:0.###} on average (at most {meanDifference})");
        Assert.True(farther / pixels <= fartherShare, $"{quality}: {farther} pixels differ by more than {near} (at most {fartherShare:P2})");
    }

    /// <summary>
    /// A window wider than the game's shape frames the game between bars. At a reduced quality the sky is drawn into
    /// a smaller picture stretched over the frame: where no layer covers the view (the showcase has none) that picture
    /// must start from the camera's background, not from black.
    /// </summary>
    [Theory]
    [InlineData("full")]
    [InlineData("half")]
    [InlineData("quarter")]
    public void AFramedGameShowsTheCamerasBackgroundAtEveryQuality(string quality)
    {
        VirtualScreen.Require();
        var path = Path.Combine(folder, $"framed-{quality}.png");
        var layout = new ShowcaseLayout(600, 800);
        var (exit, _, errors) = ApogeeProcess.Run(
            ["--content", ApogeeProcess.Showcase, "--scene", "showcase", "--frames", "5", "--width", "600", "--height", "800", "--quality", quality, "--screenshot", path, "--data-dir", Path.Combine(folder, "data"), "--seed", "7"],
            new Dictionary<string, string?>());
        Assert.True(exit == 0 && File.Exists(path), $"apogee exited {exit} and said:\n{string.Join('\n', errors)}");
        var shot = new Screenshot(path);
        foreach (var at in new[] { layout.World(0, 3.1), layout.World(-2.4, -3.4), layout.World(2.2, 0) })
        {
            Assert.True(Screenshot.Near(shot[at.X, at.Y], ShowcaseLayout.Background), $"{quality}: pixel {at} of the frame is {shot[at.X, at.Y]}, not the camera's background {ShowcaseLayout.Background}");
        }

        Assert.True(Screenshot.Near(shot[layout.World(-1.75, 1.5).X, layout.World(-1.75, 1.5).Y], (40, 200, 80)), "the green square is drawn in the frame");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private Screenshot Draw(string quality)
    {
        var path = Path.Combine(folder, $"{quality}.png");
        var (exit, _, errors) = ApogeeProcess.Run(
            ["--content", Content, "--scene", "sky", "--frames", "5", "--width", "540", "--height", "960", "--quality", quality, "--screenshot", path, "--data-dir", Path.Combine(folder, "data")],
            new Dictionary<string, string?>());
        Assert.True(exit == 0 && File.Exists(path), $"apogee exited {exit} and said:\n{string.Join('\n', errors)}");
        return new Screenshot(path);
    }
}
