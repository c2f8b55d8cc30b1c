using System.Globalization;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The game's launch ground in a wide window, seen from far enough that the ground picture repeats
/// across it and its mipmaps are used, over a plain sky: the pad stands once, under x = 0, and no thin
/// line crosses the sky above the grass.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GroundTests : IDisposable
{
    private const int Width = 1600;
    private const int Height = 900;
    private static readonly (double R, double G, double B) Sky = (0x28, 0x40, 0x5a);

    private readonly string folder = Directory.CreateTempSubdirectory("apogee-ground-").FullName;

    [Fact]
    public void TheLaunchPadStandsOnceAndNoSeamCrossesTheSkyAboveTheGrass()
    {
        VirtualScreen.Require();
        var shot = Path.Combine(folder, "ground.png");
        using var apogee = ApogeeProcess.Start(
        [
            "--content", Content(), "--scene", "ground", "--frames", "20", "--width", Text(Width), "--height", Text(Height),
            "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"),
        ]);
        Assert.Equal(0, apogee.WaitForExit());
        var last = new Screenshot(shot);

        var grass = Enumerable.Range(0, Height).FirstOrDefault(y => last.Count(0, y, Width, y + 1, IsGrass) > Width / 4);
        Assert.True(grass > Height / 2, $"no grass across the lower half of the window (first grassy row {grass})");

        var seams = Enumerable.Range(0, grass - 8).Where(y => last.Count(0, y, Width, y + 1, p => !Screenshot.Near(p, Sky)) > Width / 2).ToList();
        Assert.True(seams.Count == 0, $"lines cross the sky above the grass at rows {string.Join(", ", seams)}");

        // The pad's deck is striped yellow and black: one run of yellow, under the window's centre (x = 0).
        var yellow = Enumerable.Range(0, Width).Where(x => last.Count(x, grass - 60, x + 1, grass + 10, IsDeckYellow) > 0).ToList();
        Assert.NotEmpty(yellow);
        var pads = 1 + yellow.Zip(yellow.Skip(1)).Count(pair => pair.Second - pair.First > 60);
        Assert.Equal(1, pads);
        Assert.InRange(yellow.Average(), (Width / 2) - 40, (Width / 2) + 40);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static bool IsGrass((int R, int G, int B) p) => p.G > 110 && p.G > p.R + 40 && p.G > p.B + 20;

    private static bool IsDeckYellow((int R, int G, int B) p) => p.R > 200 && p.G > 160 && p.B < 110;

    /// <summary>A scene of the game's launch ground alone under a still camera, filling the window.</summary>
    private string Content()
    {
        var root = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "project.json"), """
            { "FixedStep": 0.02, "MaximumFrameDuration": 0.1, "Gravity": [0, -9.81], "CanvasReference": [1080, 1920], "DefaultFont": "fonts/DejaVuSans-Bold" }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", "ground.json"), """
            { "objects": [
                { "name": "Main Camera", "position": [0, 5, -10], "components": [ { "type": "Camera", "OrthographicSize": 10, "Background": "#28405a" } ] },
                { "template": "Prefabs/launchGround", "name": "Ground" }
            ] }
            """);
        return root;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
