using System.Globalization;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The game scene in windows of every shape: the game's screen keeps its 9:16 shape, whole and centred,
/// with dimmed sky in the bars beside or above it; in it the score sits top centre, the pause button top
/// right and the steering buttons in the bottom corners, sized from the screen's width (so from the
/// window's shorter side), never from a wide window's width.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private const string PlainSky = """
        { "name": "Background", "components": [ { "type": "Background" } ],
          "children": [ { "name": "Sky", "position": [0, 0, 60], "components": [ { "type": "LayerRenderer", "Material": { "Color": "#28405a" } } ] } ] }
        """;

    /// <summary>The launch ground's shape without its earth, which a slow start keeps in view behind the buttons.</summary>
    private const string BareGround = """
        { "name": "Ground", "tag": "physicalObject", "position": [8, -1.28, 1],
          "components": [ { "type": "BoxCollider", "Size": [3200, 2.5], "Friction": 0.8 }, { "type": "Ground" } ] }
        """;

    /// <summary>No hazard: a rock thrown at the top of the view would cover the sky the bars are compared with.</summary>
    private const string QuietEmitter = """{ "name": "AsteroidEmitter", "components": [ { "type": "AsteroidEmitter", "emissionRate": 0.0001 } ] }""";

    private readonly string folder = Directory.CreateTempSubdirectory("apogee-layout-").FullName;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(516, 918)]
    [InlineData(900, 1200)]
    [InlineData(1000, 1000)]
    [InlineData(1600, 900)]
    public void TheLayoutHoldsInAWindowOfEveryShape(int width, int height)
    {
        VirtualScreen.Require();
        var shot = Path.Combine(folder, $"game-{width}x{height}.png");
        using var apogee = ApogeeProcess.Start(Args(shot, width, height));
        Assert.Equal(0, apogee.WaitForExit());

        var last = new Screenshot(shot);
        Assert.Equal((width, height), (last.Width, last.Height));
        AssertLayout(last);
    }

    [Fact]
    public void TheLayoutHoldsFullScreen()
    {
        VirtualScreen.Require();
        // The run lasts until the test ends it: F11 may take a loaded machine longer than any number of frames.
        using var apogee = ApogeeProcess.Start(Args(Path.Combine(folder, "game-full.png"), 540, 960, frames: 10_000_000));
        var window = VirtualScreen.WindowOf(apogee);
        VirtualScreen.XDoTool("mousemove", "--window", window, "270", "300");
        VirtualScreen.XDoTool("keydown", "F11", "sleep", "0.05", "keyup", "F11");
        var screen = VirtualScreen.WaitUntilFullScreen(window);
        var last = WindowDriver.Shot(apogee, Path.Combine(folder, "data"), 1);
        apogee.Signal("TERM");
        Assert.Equal(143, apogee.WaitForExit());

        Assert.Equal(screen, (last.Width, last.Height));
        AssertLayout(last);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The first second of a run in front of a plain sky, with no hazard and no earth behind the buttons
    /// (the clouds and the ground's stones would blur where the buttons end); everything else is the
    /// game's own content.
    /// </summary>
    private List<string> Args(string shot, int width, int height, int frames = 50)
    {
        var prefabs = Directory.CreateDirectory(Path.Combine(folder, "content", "Prefabs")).FullName;
        File.WriteAllText(Path.Combine(prefabs, "background.json"), PlainSky);
        File.WriteAllText(Path.Combine(prefabs, "launchGround.json"), BareGround);
        File.WriteAllText(Path.Combine(prefabs, "asteroidEmitter.json"), QuietEmitter);
        return
        [
            "--content", Path.Combine(folder, "content"), "--scene", "game", "--rocket", "fast", "--seed", "4", "--frames", Text(frames),
            "--width", Text(width), "--height", Text(height), "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"),
        ];
    }

    private static void AssertLayout(Screenshot shot)
    {
        var frame = Frame.Fit(shot.Width, shot.Height);
        AssertBars(shot, frame);

        // A frame that fills the window reaches its last row: no dark line under the game.
        if (frame.W == shot.Width && frame.H == shot.Height)
        {
            Assert.True(Brightness(shot[frame.CentreX, shot.Height - 1]) >= 16, $"the last row of {Describe(frame)} is {shot[frame.CentreX, shot.Height - 1]}: dark");
        }

        // The game's canvas is 1080 × 1920 units over the frame, its origin at the centre, +y up.
        var unit = frame.W / 1080.0;
        (int X, int Y) At(double x, double y) => ((int)Math.Round(frame.CentreX + (x * unit)), (int)Math.Round(frame.CentreY - (y * unit)));

        // The score: dark outlined lettering centred at the top.
        var (scoreX, scoreY) = At(0, 820);
        var letters = Ink(shot, scoreX - (int)(300 * unit), scoreY - (int)(60 * unit), scoreX + (int)(300 * unit), scoreY + (int)(60 * unit), Lettering);
        Assert.True(letters.Count > 30, $"no score at the top centre {(scoreX, scoreY)} of {Describe(frame)}");
        Assert.InRange(letters.Average(p => p.X), scoreX - (60 * unit), scoreX + (60 * unit));

        AssertButton(shot, At(430, 820), 130 * unit, "the pause button, top right");
        AssertButton(shot, At(-360, -640), 0.17 * frame.W, "the left steering button, bottom left");
        AssertButton(shot, At(360, -640), 0.17 * frame.W, "the right steering button, bottom right");
    }

    /// <summary>Beside (or above and below) the frame the sky is dimmed, with a dark edge along the frame.</summary>
    private static void AssertBars(Screenshot shot, Frame frame)
    {
        var inside = Brightness(shot[frame.CentreX, frame.Y + (frame.H / 8)]);
        Assert.True(Screenshot.Near(shot[frame.CentreX, frame.Y + (frame.H / 8)], (0x28, 0x40, 0x5a)), $"the sky at the top of {Describe(frame)} is {shot[frame.CentreX, frame.Y + (frame.H / 8)]}");
        var bars = new List<(int X, int Y)>();
        if (frame.X > 8)
        {
            bars.Add((frame.X / 2, frame.Y + (frame.H / 8)));
            bars.Add((shot.Width - (frame.X / 2), frame.Y + (frame.H / 8)));
            Assert.True(Brightness(shot[frame.X - 2, frame.CentreY]) < 16, "no dark edge left of the frame");
        }

        if (frame.Y > 8)
        {
            bars.Add((frame.CentreX, frame.Y / 2));
            Assert.True(Brightness(shot[frame.CentreX, frame.Y - 2]) < 16, "no dark edge above the frame");
        }

        foreach (var (x, y) in bars)
        {
            Assert.True(Brightness(shot[x, y]) < inside * 0.5, $"the bar at {(x, y)} is {shot[x, y]}: not dimmed");
        }
    }

    /// <summary>A round button's light face spans about its size along the row through its centre.</summary>
    private static void AssertButton(Screenshot shot, (int X, int Y) centre, double size, string what)
    {
        var reach = (int)(size * 0.75);
        var face = Ink(shot, centre.X - reach, centre.Y, centre.X + reach, centre.Y + 1, p => Brightness(p) > 150);
        Assert.True(face.Count >= 4, $"{what}: no button drawn at {centre}, {size:0} px across");
        var across = face.Max(p => p.X) - face.Min(p => p.X) + 1;
        Assert.True(across >= size * 0.75 && across <= size * 1.05, $"{what}: {across} px across, not about {size:0}");
    }

    private static List<(int X, int Y)> Ink(Screenshot shot, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var found = new List<(int, int)>();
        for (var y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                if (match(shot[x, y]))
                {
                    found.Add((x, y));
                }
            }
        }

        return found;
    }

    private static bool Lettering((int R, int G, int B) p) => p.R < 50 && p.G < 50 && p.B < 50;

    private static double Brightness((int R, int G, int B) p) => (p.R + p.G + p.B) / 3.0;

    private static string Describe(Frame f) => $"the frame {f.W}×{f.H} at ({f.X}, {f.Y})";

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The largest 9:16 rectangle centred in the window; within a pixel of the window's size, the window.</summary>
    private readonly record struct Frame(int X, int Y, int W, int H)
    {
        public int CentreX => X + (W / 2);

        public int CentreY => Y + (H / 2);

        public static Frame Fit(int width, int height)
        {
            var (w, h) = width * 16 > height * 9 ? ((int)Math.Round(height * 9 / 16.0), height) : (width, (int)Math.Round(width * 16 / 9.0));
            (w, h) = (width - w <= 1 ? width : w, height - h <= 1 ? height : h);
            return new Frame((width - w) / 2, (height - h) / 2, w, h);
        }
    }
}
