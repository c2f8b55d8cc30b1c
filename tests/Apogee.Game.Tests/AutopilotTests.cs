/*
 * Checks the autopilot in two ways: polled once by hand with a single hazard nearby, and as the
 * input source of a whole headless run from the title through a game over to a new game.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class AutopilotTests
{
    [Theory]
    [InlineData(-1.5f, 1f)]
    [InlineData(1.5f, -1f)]
    public void TheBotSteersAwayFromTheHazardAhead(float side, float expectedSign)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        // Without gravity and with a quiet emitter, the asteroid placed here is the only hazard.
        // One on the left, at -1.5, must give a positive steer to the right.
        host.App.Physics.Gravity = Vec2.Zero;
        Kit.Spawn("Prefabs/asteroid", Kit.HullObject.Position + new Vec3(side, 10f, 0f)).Body!.GravityScale = 0f;
        var bot = ApogeeGame.CreateAutopilot();
        var frame = new InputFrame();

        bot.Poll(frame);

        Assert.Equal(expectedSign, MathF.Sign(frame.AnalogHorizontal));
    }

    [Fact]
    public void TheBotStartsTheGameFromTheTitleAndRestartsAfterAGameOver()
    {
        using var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HeadlessOptions
        {
            ContentRoots = [ApogeeGame.ContentDirectory],
            Seed = 5,
            InputSource = ApogeeGame.CreateAutopilot(),
        });
        ApogeeGame.Register();
        host.Start("title");
        Assert.True(host.RunUntil(() => host.App.Scene.Name == "game", 200));
        host.RunFrames(2);
        var first = Kit.Game;
        GameManagerTests.DestroyHull(host);
        Assert.True(host.RunUntil(() => !first.Exists, 60 * 8));
        host.RunFrames(2);
        // A different manager with a living player proves a restart, not the old game going on.
        Assert.NotSame(first, Kit.Game);
        Assert.True(Kit.Game.isPlayerAlive());
    }
}
