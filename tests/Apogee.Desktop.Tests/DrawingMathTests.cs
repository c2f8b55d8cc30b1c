/*
 * Checks calculations that need neither a window nor a GPU, by calling the drawing classes
 * directly with small inputs whose results can be worked out by hand. Colours and mipmaps are
 * compared with exact bytes and sizes, while the atlas cache is taken through a miss, a write, a
 * read and a damaged file in a temporary folder.
 */
using Apogee.Desktop.Drawing;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Tests;

/// <summary>What the drawing works out before anything reaches the GPU: blend colours, mipmaps, stored font atlases.</summary>
public sealed class DrawingMathTests
{
    // Over a background b, premultiplied blending gives c + b × (1 − a): for a normal colour that is
    // alpha blending, for an additive one (alpha 0) it is b + rgb × a.
    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.5f, false, 128, 64, 0, 128)]
    [InlineData(1f, 0.5f, 0f, 0.5f, true, 128, 64, 0, 0)]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, false, 51, 102, 153, 255)]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, true, 51, 102, 153, 0)]
    [InlineData(1f, 1f, 1f, 0f, false, 0, 0, 0, 0)]
    [InlineData(1f, 1f, 1f, 0f, true, 0, 0, 0, 0)]
    [InlineData(2f, -1f, 1f, 1.5f, false, 255, 0, 255, 255)]
    public void ColoursArePremultipliedAndAdditiveOnesLoseTheirAlpha(float r, float g, float b, float a, bool additive, int pr, int pg, int pb, int pa)
    {
        // For the first row, 1 × 0.5 × 255 = 127.5 gives 128 and 0.5 × 0.5 × 255 = 63.75 gives 64.
        // In the last row, values outside 0 to 1 are clamped before they are multiplied.
        var c = Quads.Premultiplied(new Rgba(r, g, b, a), additive);
        Assert.Equal((pr, pg, pb, pa), (c.R, c.G, c.B, c.A));
        // A colour is clear only when all four channels are 0; an additive one has alpha 0 but
        // still adds light.
        Assert.Equal(pr + pg + pb + pa == 0, Quads.IsClear(c));
    }

    [Fact]
    public void MipmapsHalveDownToOnePixelAveragingTwoByTwo()
    {
        // 3 × 2: the odd last column is averaged with itself.
        byte[] picture =
        [
            0, 0, 0, 0, 100, 100, 100, 100, 9, 9, 9, 9,
            200, 200, 200, 200, 101, 101, 101, 101, 9, 9, 9, 9,
        ];

        var chain = Mipmaps.Chain(picture, 3, 2, out var levels);

        // The full-size picture counts as a level: 24 bytes for 3 × 2, then 4 bytes for 1 × 1. The
        // last pixel is (0 + 100 + 200 + 101) / 4 = 100.25, stored as 100.
        Assert.Equal(2, levels);
        Assert.Equal(picture, chain[..24]);
        Assert.Equal([100, 100, 100, 100], chain[24..]);

        var big = new byte[1024 * 320 * 4];
        // Halving rounds down and stops at 1 for each side: 16 × 5 becomes 8 × 2, then 4 × 1, 2 ×
        // 1 and 1 × 1.
        Assert.Equal((1024 * 320) + (512 * 160) + (256 * 80) + (128 * 40) + (64 * 20) + (32 * 10) + (16 * 5) + (8 * 2) + 4 + 2 + 1, Mipmaps.Chain(big, 1024, 320, out levels).Length / 4);
        Assert.Equal(11, levels);
    }

    [Fact]
    public void AStoredAtlasReadsBackAsWrittenAndABrokenOneIsMadeAgain()
    {
        var folder = Directory.CreateTempSubdirectory("apogee-atlas-").FullName;
        var said = new List<string>();
        try
        {
            var cache = new AtlasCache(folder, said.Add);
            var key = AtlasCache.Key([1, 2, 3], [65, 66, 0xE9], 48);
            // A change in either list must change the key, or an atlas made from other input would
            // be read back.
            Assert.NotEqual(key, AtlasCache.Key([1, 2, 3], [65, 66], 48));
            Assert.NotEqual(key, AtlasCache.Key([1, 2, 4], [65, 66, 0xE9], 48));
            Assert.Null(cache.Read(key));

            var atlas = new AtlasCache.Atlas(4, 2, [new AtlasCache.Glyph(65, 1, 2, 30, new Rectangle(0f, 0f, 2f, 2f)), new AtlasCache.Glyph(0xE9, -1, 0, 28, new Rectangle(2f, 0f, 2f, 2f))], [.. Enumerable.Range(0, 16).Select(i => (byte)i)]);
            cache.Write(key, atlas);
            var back = cache.Read(key)!;
            Assert.Equal((atlas.Width, atlas.Height), (back.Width, back.Height));
            Assert.Equal(atlas.Glyphs, back.Glyphs);
            Assert.Equal(atlas.Pixels, back.Pixels);

            var file = Directory.GetFiles(folder, "*.atlas", SearchOption.AllDirectories).Single();
            // Cutting the file to 40 bytes imitates an incomplete write; reading must then give
            // null and report it instead of throwing.
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);
            Assert.Null(cache.Read(key));
            Assert.Single(said, l => l.Contains("could not be read", StringComparison.Ordinal));

            Assert.Null(new AtlasCache(null, said.Add).Read(key));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
