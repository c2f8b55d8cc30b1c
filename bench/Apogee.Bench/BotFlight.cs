using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Bench;

/// <summary>The real game, headless, with the bot at the controls, the same seed every time and no sound kept.</summary>
internal static class BotFlight
{
    public static HeadlessHost Create(float frameDuration)
    {
        ApogeeGame.Register();
        return new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = [ApogeeGame.ContentDirectory],
            Seed = 3,
            FrameDuration = frameDuration,
            InputSource = ApogeeGame.CreateAutopilot(),
            KeepPlayedSounds = false,
        });
    }
}
