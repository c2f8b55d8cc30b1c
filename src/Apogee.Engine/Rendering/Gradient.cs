/*
 * Computes a colour at a position by reading two independent key lists, one for colour and one for
 * alpha, and joining the results. Both lookups walk their list in stored order without sorting, so
 * keys must be kept in ascending time.
 */
namespace Apogee.Engine;

public sealed class GradientColorKey
{
    public Rgba Color { get; set; } = Rgba.White;

    public float Time { get; set; }
}

public sealed class GradientAlphaKey
{
    public float Alpha { get; set; } = 1f;

    public float Time { get; set; }
}

/// <summary>Colour along 0..1 from colour keys and alpha keys, blended linearly between keys.</summary>
public sealed class Gradient
{
    public List<GradientColorKey> ColorKeys { get; set; } = [new() { Color = Rgba.White, Time = 0f }, new() { Color = Rgba.White, Time = 1f }];

    public List<GradientAlphaKey> AlphaKeys { get; set; } = [new() { Alpha = 1f, Time = 0f }, new() { Alpha = 1f, Time = 1f }];

    public Rgba Evaluate(float t)
    {
        var c = EvaluateColor(t);
        return c.WithAlpha(EvaluateAlpha(t));
    }

    private Rgba EvaluateColor(float t)
    {
        // An empty list gives white, so the gradient then contributes only its alpha.
        if (ColorKeys.Count == 0)
        {
            return Rgba.White;
        }

        var prev = ColorKeys[0];
        // Positions up to the first key hold its colour, so the loop starts with t beyond prev.
        if (t <= prev.Time)
        {
            return prev.Color;
        }

        foreach (var k in ColorKeys)
        {
            if (t <= k.Time)
            {
                var span = k.Time - prev.Time;
                // With keys at 0.2 and 0.6, t = 0.3 gives 0.1 / 0.4, a quarter of the way.
                return Rgba.Lerp(prev.Color, k.Color, span > 0f ? (t - prev.Time) / span : 1f);
            }

            prev = k;
        }

        return prev.Color;
    }

    private float EvaluateAlpha(float t)
    {
        if (AlphaKeys.Count == 0)
        {
            return 1f;
        }

        var prev = AlphaKeys[0];
        if (t <= prev.Time)
        {
            return prev.Alpha;
        }

        // Two keys sharing a time make a hard step: t exactly there takes the earlier key,
        // anything later blends from the second.
        foreach (var k in AlphaKeys)
        {
            if (t <= k.Time)
            {
                var span = k.Time - prev.Time;
                return MathUtil.Lerp(prev.Alpha, k.Alpha, span > 0f ? (t - prev.Time) / span : 1f);
            }

            prev = k;
        }

        return prev.Alpha;
    }
}
