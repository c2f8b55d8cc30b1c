/*
 * Calls the host's calculations directly, with no child process or window, and compares them with
 * values worked out beforehand. The tests share no state. The only one that touches the disk makes
 * its own temporary folder and removes it, and the data folder test reads its environment from a
 * dictionary, so the conventions of the three platforms can be checked on any machine.
 */
using System.Globalization;
using Apogee.Desktop.Drawing;
using Apogee.Desktop.Hosting;
using Apogee.Desktop.Window;
using Apogee.Engine;

namespace Apogee.Desktop.Tests;

/// <summary>The host's choices that need no window: sizes, draw order, fonts' characters, data folder.</summary>
public sealed class HostPartsTests
{
    /// <summary>
    /// The automatic sizes match 85 % of the screen in a 9:16 shape. A height of 1024 gives 870 and
    /// a width of 489; on the 800 by 2400 screen the width is the limit, giving 680 and a height of
    /// 1209. An unknown screen of 0 by 0 gives 540 by 960. One given side sets the other, and two
    /// are taken as they are.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1280, 1024, 489, 870)]
    [InlineData(null, null, 1920, 1080, 516, 918)]
    [InlineData(null, null, 800, 2400, 680, 1209)]
    [InlineData(null, null, 0, 0, 540, 960)]
    [InlineData(450, 800, 1280, 1024, 450, 800)]
    [InlineData(360, null, 1280, 1024, 360, 640)]
    [InlineData(null, 640, 1280, 1024, 360, 640)]
    public void TheWindowIsPortraitAndFitsTheScreenUnlessASizeIsGiven(int? width, int? height, int monitorWidth, int monitorHeight, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), WindowSize.Choose(width, height, monitorWidth, monitorHeight));

    /// <summary>
    /// At a height of 918 the exact width is 516.375. A window 517 wide is within a pixel of that
    /// and is filled, while 518 is not and gets a frame of 516 starting at x = 1. In a wide 1920 by
    /// 1080 window, 607.5 becomes 608 and the rest is split into margins of 656.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(516, 918, 0, 0, 516, 918)]
    [InlineData(489, 870, 0, 0, 489, 870)]
    [InlineData(517, 918, 0, 0, 517, 918)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(540, 1000, 0, 20, 540, 960)]
    [InlineData(518, 918, 1, 0, 516, 918)]
    public void TheGameFrameIsTheLargestNineBySixteenRectangleAndAWindowWithinAPixelOfItIsFilled(int width, int height, int x, int y, int w, int h) =>
        Assert.Equal(new GameFrame(x, y, w, h), GameFrame.Fit(width, height, new Vec2(9, 16)));

    [Fact]
    public void WorldItemsAreDrawnFarToNearThenBySpriteOrderThenAsMade()
    {
        var items = new List<WorldItem>
        {
            new(0f, 0, 0, new SpriteRenderer()),
            new(5f, 0, 1, new SpriteRenderer()),
            new(0f, -1, 2, new SpriteRenderer()),
            new(0f, 0, 3, new SpriteRenderer()),
            new(-2f, 9, 4, new SpriteRenderer()),
            new(5f, 0, 5, new SpriteRenderer()),
        };

        // List.Sort does not keep equal items in order, so the comparison itself must settle ties
        // by sequence. Items 1 and 5 lie farthest, at 5; at depth 0 the sprite order -1 puts item
        // 2 before 0 and 3; item 4 comes last despite its order of 9, because depth counts first.
        items.Sort(DrawOrder.FarToNear);

        Assert.Equal([1, 5, 2, 0, 3, 4], items.Select(i => i.Sequence));
    }

    [Fact]
    public void FontsGetTheContentsCharactersTheNumberSeparatorsAndLatin1()
    {
        var root = Directory.CreateTempSubdirectory("apogee-text-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "a.json"), "{ \"Content\": \"Ascension ẞ Ω ≈ 🚀\" }");

            var set = Codepoints.Collect([root], CultureInfo.GetCultureInfo("fr-FR"));

            // Some of these, such as '~', 'ÿ' and '—', are not in the scene file, so they must
            // come from the fixed ranges, while 'ẞ', 'Ω' and '≈' come from its text.
            foreach (var c in new[] { 'A', '~', 'é', 'ÿ', '\u00A0', '\u202F', '—', '…', 'ẞ', 'Ω', '≈' })
            {
                Assert.Contains(c, set);
            }

            // The rocket takes two chars in UTF-16, so the pair must be joined into one code
            // point. That is why it is tested as a number and not in the list above.
            Assert.Contains(0x1F680, set);
            // The separator is read from the culture because French grouping uses a different
            // no-break space depending on the culture data installed.
            Assert.Contains(CultureInfo.GetCultureInfo("fr-FR").NumberFormat.NumberGroupSeparator[0], set);
            Assert.DoesNotContain('\n', set);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is passed over in favour of the home folder, and the variable has
    /// no effect on macOS or Windows.
    /// </summary>
    [Theory]
    [InlineData(nameof(DesktopPlatform.Linux), "/xdg", "/home/ann", null, "/xdg/apogee")]
    [InlineData(nameof(DesktopPlatform.Linux), null, "/home/ann", null, "/home/ann/.local/share/apogee")]
    [InlineData(nameof(DesktopPlatform.Linux), "relative/path", "/home/ann", null, "/home/ann/.local/share/apogee")]
    [InlineData(nameof(DesktopPlatform.MacOS), "/xdg", "/Users/ann", null, "/Users/ann/Library/Application Support/Apogee")]
    [InlineData(nameof(DesktopPlatform.Windows), "/xdg", "/home/ann", "/profiles/ann/AppData/Roaming", "/profiles/ann/AppData/Roaming/Apogee")]
    public void TheDataFolderFollowsThePlatformsConvention(string platform, string? xdg, string home, string? appData, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["APPDATA"] = appData };
        Assert.Equal(expected, DataFolder.Default(Enum.Parse<DesktopPlatform>(platform), name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void TheLayerTextureOffsetAndTilingCountUpwardsFromTheBottomLeft()
    {
        // A layer's bottom-left corner samples the texture at its offset; pictures are stored top row first.
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0.9f), LayerPainter.Uv(0f, 0f, new Vec2(2f, 3f), new Vec2(0.25f, 0.1f)));
        // Across, 1 × 2 + 0.25 = 2.25. Upwards, 1 × 3 + 0.1 = 3.1, and as rows are stored from the
        // top this becomes 1 − 3.1 = −2.1.
        Assert.Equal(new System.Numerics.Vector2(2.25f, -2.1f), LayerPainter.Uv(1f, 1f, new Vec2(2f, 3f), new Vec2(0.25f, 0.1f)));
    }
}
