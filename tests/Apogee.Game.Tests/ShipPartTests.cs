using Apogee.Engine;

namespace Apogee.Game.Tests;

public class ShipPartTests
{
    [Theory]
    [InlineData(0.02f, 25, 3)]
    [InlineData(0.02f, 37, 3)]
    [InlineData(0.02f, 38, 2)]
    [InlineData(0.25f, 3, 3)]
    [InlineData(0.25f, 4, 2)]
    public void AHitWithinTheProtectionWindowCostsNothingAndMakesNoSparksNorSound(float step, int stepsBetween, int hitPointsAfter)
    {
        var project = $"{{ \"FixedStep\": {step.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"MaximumFrameDuration\": 0.5, \"Gravity\": [0, 0], \"CanvasReference\": [1080, 1920], \"DefaultFont\": \"fonts/DejaVuSans-Bold\" }}";
        using var host = Kit.Run(overrides: [("project", project), ("Prefabs/asteroidEmitter", Kit.QuietEmitter)]);
        host.FrameDuration = step;
        var booster = (Booster)Kit.Hull.AttachedParts[0];
        var rock = Kit.Spawn("Prefabs/asteroid", new Vec3(40f, 0f, 0f));
        host.RunFrames((int)MathF.Ceiling(1f / step));

        booster.TakeContact(rock);
        Assert.Equal(3, booster.HitPoints);
        host.RunFrames(stepsBetween);
        var sparkName = Resources.LoadTemplate("prefabs/vfx/sparks").RootName;
        var sparks = host.App.Scene.Objects.Count(o => o.Name == sparkName);
        var impacts = host.Sounds("Impact").Count;
        booster.TakeContact(rock);

        Assert.Equal(hitPointsAfter, booster.HitPoints);
        var damaged = hitPointsAfter < 3;
        Assert.Equal(damaged ? sparks + 1 : sparks, host.App.Scene.Objects.Count(o => o.Name == sparkName));
        Assert.Equal(damaged ? impacts + 1 : impacts, host.Sounds("Impact").Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    [InlineData(1.2f)]
    public void ARockFlyingAtTheRocketFasterThanAStepReachesStillStrikesThePieceInItsWay(float phase)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.App.Physics.Gravity = Vec2.Zero;
        host.RunFrames(60);
        var booster = (Booster)Kit.Hull.AttachedParts[0];
        Kit.MoveRocket(new Vec3(0f, 80f, 0f), Vec2.Zero);

        // The smallest rock, 1.8 units a step, against a booster 0.16 wide: where most steps end it is clear.
        var at = booster.Object.Position;
        var rock = Kit.Spawn("Prefabs/asteroid", new Vec3(at.X - 9f - phase, at.Y, 0f), new Vec2(90f, 0f));
        rock.LocalScale = new Vec3(0.7f, 0.7f, 0.7f);
        host.RunFrames(10);

        // The canard hangs just below the booster, on the rock's side: the rock strikes one or both.
        var canard = booster.AttachedParts[0];
        Assert.True(booster.HitPoints + canard.HitPoints < 8, "the rock struck neither the booster nor its canard");
        Assert.True(rock.Position.X < booster.Object.Position.X, "the rock went through the booster");
    }

    [Theory]
    [InlineData(1, 0.875f, 0.75f)]
    [InlineData(2, 0.75f, 0.5f)]
    public void DamageTintsAPartByItsRemainingHitPoints(int hits, float red, float greenBlue)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var booster = (Booster)Kit.Hull.AttachedParts[0];
        Hit(host, booster, hits);
        Kit.AssertColour(new Rgba(red, greenBlue, greenBlue, 1f), booster.Object.GetComponent<SpriteRenderer>()!.Color);
        var full = booster.maxThrust;
        Assert.Equal((full * 2f / 3f) + (full / 3f * ((4 - hits) / 4f)), booster.Thrust, 3);
    }

    [Fact]
    public void APartAtOneHitPointBlinksUnlessItHasOnlyOne()
    {
        using var host = Kit.Run(overrides:
        [
            ("Prefabs/asteroidEmitter", Kit.QuietEmitter),
            ("Prefabs/basic_canard", Kit.Edited("Prefabs/basic_canard", "\"type\": \"Canard\"", "\"type\": \"Canard\", \"maxHitPoints\": 1")),
        ]);
        var booster = (Booster)Kit.Hull.AttachedParts[0];
        var canard = (Canard)booster.AttachedParts[0];
        Hit(host, booster, 3);
        var seen = new HashSet<Rgba>();
        for (var i = 0; i < 40; i++)
        {
            host.RunFrames(1);
            seen.Add(booster.Object.GetComponent<SpriteRenderer>()!.Color);
        }

        Assert.Contains(new Rgba(0.5f, 0f, 0f, 1f), seen);
        Assert.Contains(new Rgba((0.5f * 0.45f) + 0.5f, 0.45f, 0.45f, 1f), seen);
        Assert.Equal(1, canard.HitPoints);
        Assert.Equal(Rgba.White, canard.Object.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void TheGroundGroundsAProtectedPartAndItsNextHitDestroysIt()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var booster = (Booster)Kit.Hull.AttachedParts[0];
        var ground = SceneObject.Find("Ground")!;
        booster.TakeContact(ground);
        host.RunFrames(1);
        Assert.Equal(0, booster.HitPoints);
        Assert.True(booster.Exists);

        Hit(host, booster, 1);
        Assert.Equal(-1, booster.HitPoints);
        Assert.False(booster.Exists);
    }

    [Fact]
    public void TheFastModelTurnsWithTheHullAndBothCanardsAndACutLooseCanardStillCounts()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var hull = Kit.Hull;
        Assert.Equal(2, hull.AttachedParts.Count);
        Assert.All(hull.AttachedParts, p => Assert.Single(p.AttachedParts));
        var canards = hull.AttachedParts.Select(p => (Canard)p.AttachedParts[0]).ToList();
        var full = hull.turnForce + canards.Sum(c => c.maxTurnForce);
        Assert.Equal(full, hull.GetTurnForce());

        var booster = (Booster)hull.AttachedParts[0];
        var canard = canards[0];
        Hit(host, booster, 4);
        Assert.False(booster.Exists);
        Assert.Null(canard.ParentPart);
        Assert.Equal(full, hull.GetTurnForce());

        host.RunFrames(40);
        var shake = CameraManager.GetInstance()!.shakeIntensity;
        var impacts = host.Sounds("Impact").Count;
        canard.TakeContact(Kit.Spawn("Prefabs/asteroid", new Vec3(-40f, 0f, 0f)));

        Assert.Equal(3, canard.HitPoints);
        var c = canard.maxTurnForce;
        Assert.Equal(full - c + ((2f * c / 3f) + (c / 3f * 0.75f)), hull.GetTurnForce(), 2);
        Assert.Equal(shake, CameraManager.GetInstance()!.shakeIntensity);
        Assert.Equal(impacts, host.Sounds("Impact").Count);
    }

    [Fact]
    public void WithTheConstructorDefaultsTheFastModelTurnsWithOneHundredFifty()
    {
        using var host = Kit.Run(overrides:
        [
            ("Prefabs/asteroidEmitter", Kit.QuietEmitter),
            ("Prefabs/basic_rocket", Defaults("Prefabs/basic_rocket", "Rocket")),
            ("Prefabs/basic_canard", Defaults("Prefabs/basic_canard", "Canard")),
        ]);
        Assert.Equal(150f, Kit.Hull.GetTurnForce());
        Assert.Equal(700f, Kit.Hull.Thrust);
    }

    /// <summary>A template whose part component sets none of its fields, so the constructor's values stand.</summary>
    private static string Defaults(string template, string component)
    {
        var text = File.ReadAllText(Path.Combine(ApogeeGame.ContentDirectory, template + ".json"));
        var edited = System.Text.RegularExpressions.Regex.Replace(text, "\\{ \"type\": \"" + component + "\"[^}]*\\}", "{ \"type\": \"" + component + "\" }");
        Assert.NotEqual(text, edited);
        return edited;
    }

    [Fact]
    public void TheModelIsBuiltOfFivePiecesPlacedAndMirroredAsItsRecipeSays()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var hull = Kit.Hull;
        var left = (Booster)hull.AttachedParts[0];
        var right = (Booster)hull.AttachedParts[1];
        var leftCanard = left.AttachedParts[0];
        var rightCanard = right.AttachedParts[0];

        Assert.False(left.Object.WorldPose.FlipX);
        Assert.False(right.Object.WorldPose.FlipX);
        Assert.True(leftCanard.Object.WorldPose.FlipX);
        Assert.False(rightCanard.Object.WorldPose.FlipX);
        Assert.Equal(0.1f, left.Object.Position.Z - hull.Object.Position.Z, 4);
        Assert.Equal(-0.525f, leftCanard.Object.Position.X - hull.Object.Position.X, 2);
        Assert.Equal(-0.45f, leftCanard.Object.Position.Y - hull.Object.Position.Y, 2);
        Assert.Equal(5, Kit.Tagged("shipPart").Count);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(0)]
    public void AnUnknownStoredModelBuildsTheFastRocketAndLeavesTheStoreAlone(int stored)
    {
        using var host = Kit.Run(rocket: stored);
        Assert.Equal(2, Kit.Hull.AttachedParts.Count);
        Assert.IsType<Booster>(Kit.Hull.AttachedParts[0]);
        Assert.Equal(stored, SettingsStore.Current.GetInt("selected-rocket-type"));
    }

    /// <summary>Damages a part a number of times, each after its protection window.</summary>
    internal static void Hit(Engine.Hosting.HeadlessHost host, ShipPart part, int times)
    {
        var rock = Kit.Spawn("Prefabs/asteroid", new Vec3(-40f, 0f, 0f));
        for (var i = 0; i < times; i++)
        {
            host.RunFrames(40);
            part.TakeContact(rock);
        }

        host.RunFrames(1);
    }
}
