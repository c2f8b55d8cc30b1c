using Apogee.Stats.Settings;

namespace Apogee.Stats.Api;

/// <summary>
/// Signed posts allowed per minute from one device. Only validly signed posts count, so nobody can use up another
/// device's allowance; that is why this limit is taken inside the endpoint rather than by the middleware.
/// </summary>
public sealed class RateLimits(StatsSettings settings, TimeProvider clock)
{
    private readonly PerMinuteLimiter<string> devices = new(settings.RateLimit.PostsPerMinutePerDevice, clock);

    public bool TryTakeForDevice(string deviceId, out TimeSpan retryAfter) => devices.TryTake(deviceId, out retryAfter);
}
