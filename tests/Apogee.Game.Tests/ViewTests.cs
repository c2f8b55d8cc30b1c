using System.Globalization;
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class ViewTests
{
    [Fact]
    public void TheViewZoomsOutOverSixtyStepsAndWithSpeedAndLooksAheadEighteenSteps()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var camera = Camera.Main!;
        var manager = CameraManager.GetInstance()!;
        Assert.Equal((16f / 3f) + (32f / 3f / 60f), camera.OrthographicSize, 4);

        host.RunFrames(80);
        Assert.Equal(16f + (manager.GetFollowedObjectSpeed() / 3.5f), camera.OrthographicSize, 3);

        // The camera was placed in the step from where the hull was then, before the world moved it.
        var ahead = manager.followedObjectOldPosition + (manager.followedObjectMovement * 18f);
        Assert.Equal(ahead.X, camera.Object.Position.X, 3);
        Assert.Equal(ahead.Y, camera.Object.Position.Y, 3);
        Assert.Equal(-10f, camera.Object.Position.Z);
    }

    [Fact]
    public void AShakeDiesOutInAboutOnePointSixSecondsAndStaysAtZero()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var manager = CameraManager.GetInstance()!;
        manager.SetShakeIntensity(0.25f);
        var steps = 0;
        while (manager.shakeIntensity > 0f && steps < 500)
        {
            host.RunFrames(1);
            steps++;
        }

        Assert.InRange(steps * 0.02f, 1.5f, 1.7f);
        host.RunFrames(10);
        Assert.Equal(0f, manager.shakeIntensity);
    }

    [Fact]
    public void WithTheHullGoneTheCameraStaysPutApartFromItsShake()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        GameManagerTests.DestroyHull(host);
        host.RunFrames(100);
        var camera = Camera.Main!;
        var at = camera.Object.Position;
        var size = camera.OrthographicSize;
        host.RunFrames(20);
        Assert.Equal(at, camera.Object.Position);
        Assert.Equal(size, camera.OrthographicSize);
        Assert.Equal(0f, CameraManager.GetInstance()!.GetFollowedObjectSpeed());
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(210f, 0.5f, 0f, 0.198f)]
    [InlineData(420f, 0f, 1f, 0.576f)]
    [InlineData(880f, 0f, 1f, 1f)]
    [InlineData(881f, 0f, 0f, 1f)]
    public void TheSkyLayersFadeByAltitude(float altitude, float clouds, float astral, float stars)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.App.Physics.Gravity = Vec2.Zero;
        Kit.MoveRocket(new Vec3(0f, altitude, 0f), Vec2.Zero);
        host.RunFrames(1);

        var background = Kit.Game.background!;
        Assert.Equal(clouds, background.FindChild("Clouds")!.GetComponent<Clouds>()!.LayerMaterial.Color.A, 3);
        Assert.Equal(astral, background.FindChild("Astral")!.GetComponent<AstralBackground>()!.LayerMaterial.Color.A, 3);
        Assert.Equal(stars, background.FindChild("Stars")!.GetComponent<Stars>()!.LayerMaterial.Color.A, 3);
    }

    /// <summary>
    /// The rocket is the one thing a player must never lose sight of: at least 56 pixels of a 960-pixel
    /// game screen, slow near the ground and at its fastest where the air is thinnest (the view widens
    /// with speed), and the same share of the screen at any size, full screen included.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(607, 1080)]
    [InlineData(1215, 2160)]
    public void TheRocketStandsAtLeast56PixelsTallOnA960PixelScreenAtAnySpeedAndAsLargeAShareOfAnyOther(int width, int height)
    {
        for (var model = 0; model < 5; model++)
        {
            using var host = Kit.Run(rocket: model, screen: (width, height), overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
            host.RunSeconds(3f);
            var low = DrawnShare(height);
            Kit.MoveRocket(new Vec3(0f, 2000f, 0f));
            host.RunSeconds(3f);
            var high = DrawnShare(height);

            Assert.True(Kit.Game.getPlayerMovementSpeed() > 12f, "the rocket is to be at its fastest, high up");
            Assert.True(low.Share * 960f >= 56f, $"model {model}: {low.Pixels:0} of {height} px near the ground");
            Assert.True(high.Share * 960f >= 56f, $"model {model}: {high.Pixels:0} of {height} px at its fastest");
        }
    }

    /// <summary>The hull's drawn height as a share of the view's, and in pixels of a screen of this height.</summary>
    private static (float Share, float Pixels) DrawnShare(int screenHeight)
    {
        var hull = Kit.HullObject;
        var tall = hull.GetComponent<SpriteRenderer>()!.DrawSize.Y * MathF.Abs(hull.Scale.Y);
        var share = tall / (2f * Camera.Main!.OrthographicSize);
        return (share, share * screenHeight);
    }

    [Fact]
    public void TheLayersScrollWithTheRocketsMovementAndTheBackdropStaysFiveHundredBelow()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(20);
        var background = Kit.Game.background!;
        var stars = background.FindChild("Stars")!.GetComponent<Stars>()!.LayerMaterial;
        var clouds = background.FindChild("Clouds")!.GetComponent<Clouds>()!.LayerMaterial;
        var (s0, c0) = (stars.TextureOffset, clouds.TextureOffset);
        host.RunFrames(1);
        var m = Kit.Game.getPlayerMovementVector();
        Assert.Equal(s0.Y + (m.Y * 0.5f * 0.02f), stars.TextureOffset.Y, 5);
        Assert.Equal(c0.Y + (m.Y * 0.11f * 0.02f), clouds.TextureOffset.Y, 5);

        var y = background.Position.Y;
        Kit.MoveRocket(new Vec3(0f, 499f, 0f), new Vec2(0f, 20f));
        host.RunFrames(1);
        Assert.Equal(y, background.Position.Y);
        Kit.MoveRocket(new Vec3(2f, 600f, 0f), new Vec2(0f, 20f));
        host.RunFrames(1);
        Assert.Equal(100f, background.Position.Y, 3);
        Assert.Equal(2f, background.Position.X, 3);
    }

    [Fact]
    public void StreaksRunAboveFifteenUnitsPerSecondTurnedAlongTheMotion()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var streaks = Kit.Game.speedParticles!;
        var effect = streaks.GetComponent<ParticleEmitter>()!;
        var logic = streaks.GetComponent<SpeedParticles>()!;
        Assert.False(effect.IsEmitting);

        // The rocket climbs slower than that near the ground: it is carried up faster.
        host.RunFrames(10);
        foreach (var part in Kit.Tagged("shipPart"))
        {
            part.Body!.Velocity = new Vec2(0f, 25f);
        }

        Assert.True(host.RunUntil(() => Kit.Game.getPlayerMovementSpeed() > 15f, 5));
        host.RunFrames(1);
        Assert.True(logic.IsRunning && effect.IsEmitting);
        Assert.InRange(MathUtil.WrapDegrees(streaks.Rotation.Z), -3f, 3f);
        Assert.Same(Kit.Game.Object, streaks.Parent);

        host.App.Physics.Gravity = Vec2.Zero;
        for (var i = 0; i < 5; i++)
        {
            foreach (var part in Kit.Tagged("shipPart"))
            {
                part.Body!.Velocity = new Vec2(-60f, 0f);
            }

            host.RunFrames(1);
        }

        Assert.InRange(streaks.Rotation.Z, 80f, 100f);

        GameManagerTests.DestroyHull(host);
        host.RunFrames(2);
        Assert.False(logic.IsRunning);
        Assert.False(effect.IsEmitting);
    }

    [Fact]
    public void TheAltitudeTextCountsUpInGroupedMetresAndBeatsOnlyWhileRising()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
            var altitude = SceneObject.Find("Canvas/Altitude")!;
            var text = altitude.GetComponent<Text>()!;
            var animator = altitude.GetComponent<Animator>()!;
            Assert.True(host.RunUntil(() => animator.GetBool("beat"), 60));

            Kit.Game.maxPlayerY = 999.95f;
            Kit.MoveRocket(new Vec3(0f, 1000.05f, 0f), Vec2.Zero);
            host.RunFrames(1);
            Assert.Equal("10,000 m", text.Content);

            Kit.MoveRocket(new Vec3(0f, 10f, 0f), Vec2.Zero);
            host.RunFrames(3);
            Assert.False(animator.GetBool("beat"));
            Assert.Equal("10,000 m", text.Content);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void ARunThatNeverRisesLeavesTheAltitudeTextAsTheSceneSetIt()
    {
        using var host = Kit.Run(overrides:
        [
            ("Prefabs/asteroidEmitter", Kit.QuietEmitter),
            ("Prefabs/basic_rocket", Kit.Edited("Prefabs/basic_rocket", "\"position\": [0, 1.32, 0]", "\"position\": [0, -0.1, 0]")),
        ]);
        var altitude = SceneObject.Find("Canvas/Altitude")!;
        for (var i = 0; i < 30; i++)
        {
            Kit.MoveRocket(new Vec3(0f, -0.2f, 0f), Vec2.Zero);
            host.RunFrames(1);
            Assert.False(altitude.GetComponent<Animator>()!.GetBool("beat"));
        }

        Assert.Equal(0, Kit.Game.getScore());
        Assert.Equal("0 m", altitude.GetComponent<Text>()!.Content);
    }
}
