using Apogee.Engine;
using Apogee.Engine.Hosting;

namespace Apogee.Game.Tests;

/// <summary>
/// Everything that flies reads at a glance: every sprite of the five rocket models (intact, at each tint
/// its damage gives it, through its low-health blink), every hazard, both pickups, the energy balls, the
/// shots and the shield, at the size the 540×960 screen shows them while climbing, over the sky of every
/// band of the climb, has an outline or a body at least 3:1 against that sky.
/// </summary>
public class LegibilityTests
{
    private static readonly (string Name, float Altitude)[] Bands =
    [
        ("day", 0f), ("low dusk", 140f), ("dusk", 280f), ("late dusk", 400f), ("nebula", 650f), ("space", 1500f),
    ];

    /// <summary>What else flies, at the scales the game throws it at (asteroids from 0.7 to 2.8, a few big ones at 7; space junk twice its size).</summary>
    private static readonly (string Template, float Scale)[] Flying =
    [
        .. new[] { "Prefabs/asteroid", "Prefabs/asteroid_2", "Prefabs/asteroid_3" }.SelectMany(a => new[]
        {
            (a, AsteroidEmitter.ASTEROID_MIN_SIZE), (a, AsteroidEmitter.ASTEROID_MAX_SIZE), (a, AsteroidEmitter.BIG_ASTEROID_SIZE),
        }),
        ("Prefabs/comet", 1f), ("Prefabs/brokenSatellite", AsteroidEmitter.SPACEJUNK_SIZE), ("Prefabs/brokenSputnik", AsteroidEmitter.SPACEJUNK_SIZE),
        ("Prefabs/brokenSpacestation", AsteroidEmitter.SPACEJUNK_SIZE), ("Prefabs/shieldPowerup", 1f), ("Prefabs/boostPowerup", 1f),
        ("Prefabs/turret_projectile", 1f), ("Prefabs/emp_ball", 1f), ("Prefabs/shieldBarrier", 1f),
    ];

    [Fact]
    public void EverythingThatFliesHasAnOutlineOrABodyThatStandsOutOnEverySky()
    {
        var perUnit = PixelsPerUnit();
        var skies = Skies();
        var sprites = new List<Shown>();
        for (var model = 0; model < 5; model++)
        {
            sprites.AddRange(RocketSprites(model, perUnit));
        }

        sprites.AddRange(TemplateSprites(perUnit));
        Assert.True(sprites.Count >= 35, $"only {sprites.Count} sprites were found");
        Assert.Contains(sprites, s => s.Tints.Count > 4);

        var failures = new List<string>();
        foreach (var sprite in sprites)
        {
            foreach (var tint in sprite.Tints)
            {
                var layers = sprite.Layers.Select((l, i) => i == sprite.Tinted ? l with { Tint = tint } : l).ToList();
                foreach (var (band, sky) in skies)
                {
                    var reading = Legibility.Read(layers, sky);
                    if (!reading.Reads)
                    {
                        failures.Add(FormattableString.Invariant($"{sprite.Name} tinted ({tint.R:0.00}, {tint.G:0.00}, {tint.B:0.00}, {tint.A:0.00}) over the {band} sky: {reading}"));
                    }
                }
            }
        }

        Assert.True(failures.Count == 0, $"{failures.Count} of {sprites.Sum(s => s.Tints.Count) * skies.Count} readings are faint:\n{string.Join('\n', failures)}");
    }

    [Fact]
    public void TheSkiesRunFromTheDaysBlueToTheDarkOfSpace()
    {
        var skies = Skies();
        Assert.Equal(Bands.Length, skies.Count);
        var luminances = skies.Select(s => Legibility.Luminance(s.Sky)).ToList();
        Assert.True(luminances[0] > 0.3, $"the day sky's luminance is {luminances[0]}");
        Assert.True(luminances[^1] < 0.02, $"space's luminance is {luminances[^1]}");
        Assert.True(luminances[2] < luminances[0] && luminances[2] > luminances[^1], "dusk lies between day and space");
    }

    /// <summary>An object as the screen shows it: its pictures, and the tints the one at <see cref="Tinted"/> can have.</summary>
    private sealed record Shown(string Name, IReadOnlyList<Legibility.Layer> Layers, int Tinted, IReadOnlyList<Rgba> Tints);

    /// <summary>Screen pixels per world unit on the 540×960 screen once the climb is under way (the camera zooms out with speed).</summary>
    private static double PixelsPerUnit()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunSeconds(8f);
        Assert.Equal(960, host.App.ScreenHeight);
        return host.App.ScreenHeight / (2.0 * Camera.Main!.OrthographicSize);
    }

    /// <summary>The sky behind the rocket in each band: the backdrop's layers, as the game sets them there, composited over a stretch of sky; the colour most of it has.</summary>
    private static List<(string Band, Rgba Sky)> Skies()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var skies = new List<(string, Rgba)>();
        foreach (var (band, altitude) in Bands)
        {
            Kit.MoveRocket(new Vec3(0f, altitude, Kit.HullObject.Position.Z), Vec2.Zero);
            host.RunFrames(3);
            var layers = SceneObject.Find("Background")!.Children
                .Select(o => o.GetComponent<LayerRenderer>())
                .OfType<LayerRenderer>()
                .OrderByDescending(l => l.Object.Position.Z)
                .ToList();
            var base_ = Camera.Main!.Background;
            var samples = new List<Rgba>();
            for (var i = 0; i < 64; i++)
            {
                for (var j = 0; j < 64; j++)
                {
                    var (x, y) = (i * 0.9f, j * 0.9f);
                    var (r, g, b) = (base_.R, base_.G, base_.B);
                    foreach (var layer in layers)
                    {
                        var c = layer.Material.Color;
                        var (tr, tg, tb, ta) = layer.Material.Texture is { } texture && layer.WorldUnitsPerTile > 0f
                            ? Legibility.Texel(texture.File, x / layer.WorldUnitsPerTile, y / layer.WorldUnitsPerTile)
                            : (1f, 1f, 1f, 1f);
                        var a = ta * c.A;
                        (r, g, b) = ((tr * c.R * c.A) + (r * (1f - a)), (tg * c.G * c.A) + (g * (1f - a)), (tb * c.B * c.A) + (b * (1f - a)));
                    }

                    samples.Add(new Rgba(r, g, b, 1f));
                }
            }

            samples.Sort((p, q) => Legibility.Luminance(p).CompareTo(Legibility.Luminance(q)));
            skies.Add((band, samples[samples.Count / 2]));
        }

        return skies;
    }

    /// <summary>Every piece of a model and its energy balls; a piece's own sprite with each tint its damage and blink give it.</summary>
    private static List<Shown> RocketSprites(int model, double perUnit)
    {
        using var host = Kit.Run(rocket: model, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(5);
        var name = ApogeeGame.RocketNames[model];
        var shown = new List<Shown>();
        var rock = Kit.Spawn("Prefabs/asteroid", new Vec3(500f, -500f, 0f));
        foreach (var piece in Kit.Tagged("shipPart"))
        {
            var part = piece.GetComponent<ShipPart>()!;
            var tinted = piece.GetComponentInChildren<SpriteRenderer>()!;
            shown.Add(Describe($"{name} {piece.Name}", piece, perUnit, tinted, Damaged(host, part, tinted, rock)));
        }

        foreach (var ball in host.App.Scene.Objects.Where(o => o.HasComponent<EnergyBall>()).ToList())
        {
            // A ball's tint follows its hit points: white whole, (0.5 + 0.5 b, b, b) with b its share left.
            var look = ball.GetComponentInChildren<SpriteRenderer>()!;
            shown.Add(Describe($"{name} energy ball", ball, perUnit, look, [Rgba.White, new Rgba(0.75f, 0.5f, 0.5f, 1f)]));
        }

        return shown;
    }

    /// <summary>The piece's tints as it takes hits down to its last hit point, then through its blink there.</summary>
    private static List<Rgba> Damaged(HeadlessHost host, ShipPart part, SpriteRenderer sprite, SceneObject rock)
    {
        var tints = new List<Rgba> { sprite.Color };
        while (part.HitPoints > 1)
        {
            host.RunSeconds(ShipPart.INVULNERABILITY_TIME + 0.05f);
            part.TakeContact(rock);
            tints.Add(sprite.Color);
        }

        for (var i = 0; i < 40 && part.maxHitPoints != 1; i++)
        {
            host.RunFrames(1);
            tints.Add(sprite.Color);
        }

        return tints.Distinct().ToList();
    }

    private static List<Shown> TemplateSprites(double perUnit)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var shown = new List<Shown>();
        foreach (var (path, scale) in Flying)
        {
            var o = Resources.LoadTemplate(path).Instantiate(new Vec3(300f, 300f, 0f));
            if (scale != 1f)
            {
                o.LocalScale = new Vec3(scale, scale, scale);
            }

            var first = Sprites(o)[0];
            shown.Add(Describe(FormattableString.Invariant($"{path} ×{scale}"), o, perUnit, first, [first.Color]));
        }

        return shown;
    }

    /// <summary>
    /// The sprites of an object and its children, in drawing order. A glow (a sprite that adds light) around
    /// sprites that cover is no part of the object's outline or body, and is left out; a glow that is the
    /// whole object is in.
    /// </summary>
    private static List<SpriteRenderer> Sprites(SceneObject o)
    {
        var all = new List<SpriteRenderer>();
        Collect(o, all);
        var kept = all.Any(s => !s.Additive) ? all.Where(s => !s.Additive).ToList() : all;
        return [.. kept.OrderByDescending(s => s.Object.Position.Z).ThenBy(s => s.Order)];
    }

    private static void Collect(SceneObject o, List<SpriteRenderer> into)
    {
        if (o.GetComponent<SpriteRenderer>() is { Sprite: not null, Enabled: true } sprite)
        {
            into.Add(sprite);
        }

        foreach (var child in o.Children)
        {
            Collect(child, into);
        }
    }

    /// <summary>An object's pictures at their size and place on the 540×960 screen, upright; <paramref name="tinted"/> takes each of <paramref name="tints"/>.</summary>
    private static Shown Describe(string name, SceneObject o, double perUnit, SpriteRenderer tinted, IReadOnlyList<Rgba> tints)
    {
        var sprites = Sprites(o);
        var centre = o.Position;
        var layers = sprites.Select(s =>
        {
            var scale = s.Object.WorldPose.Scale;
            var at = s.Object.Position - centre;
            return new Legibility.Layer(s.Sprite!.File, s.Overlay?.File, at.X * perUnit, -at.Y * perUnit, s.DrawSize.X * MathF.Abs(scale.X) * perUnit, s.DrawSize.Y * MathF.Abs(scale.Y) * perUnit, s.Color, s.Additive);
        }).ToList();
        return new Shown($"{name} ({string.Join(", ", sprites.Select(s => s.Sprite!.Path))})", layers, sprites.IndexOf(tinted), tints);
    }
}
