using System.Threading.RateLimiting;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Api;

/// <summary>
/// Signed posts allowed per minute from one device. Only validly signed posts count, so nobody can use up another
/// device's allowance; that is why this limit is taken inside the endpoint rather than by the middleware.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> devices;

    public RateLimits(StatsSettings settings) => devices = PerMinute<string>(settings.RateLimit.PostsPerMinutePerDevice);

    public RateLimitLease ForDevice(string deviceId) => devices.AttemptAcquire(deviceId);

    public void Dispose() => devices.Dispose();

    public static FixedWindowRateLimiterOptions PerMinuteOptions(int permits) => new()
    {
        PermitLimit = permits,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static PartitionedRateLimiter<TKey> PerMinute<TKey>(int permits) where TKey : notnull =>
        PartitionedRateLimiter.Create<TKey, TKey>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => PerMinuteOptions(permits)));
}
