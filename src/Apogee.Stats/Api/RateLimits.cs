using Apogee.Stats.Settings;

namespace Apogee.Stats.Api;

/// <summary>
/// Signed posts, and apart from them signed replay uploads, allowed per minute from one device. Only validly signed
/// ones count, so nobody can use up another device's allowance; that is why this limit is taken inside the endpoint
/// rather than by the middleware.
/// </summary>
public sealed class RateLimits(StatsSettings settings, TimeProvider clock)
{
    private readonly PerMinuteLimiter<string> devices = new(settings.RateLimit.PostsPerMinutePerDevice, clock);
    private readonly PerMinuteLimiter<string> replayDevices = new(settings.RateLimit.ReplaysPerMinutePerDevice, clock);

    public bool TryTakeForDevice(string deviceId, out TimeSpan retryAfter) => devices.TryTake(deviceId, out retryAfter);

    /// <summary>Replay uploads are counted apart from posts, by the same rule: signed ones only.</summary>
    public bool TryTakeForReplayDevice(string deviceId, out TimeSpan retryAfter) => replayDevices.TryTake(deviceId, out retryAfter);
}
