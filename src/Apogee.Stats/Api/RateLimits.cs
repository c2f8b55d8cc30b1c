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
    private readonly PartitionedRateLimiter<string> replayDevices;

    public RateLimits(StatsSettings settings)
    {
        devices = PerMinute<string>(settings.RateLimit.PostsPerMinutePerDevice);
        replayDevices = PerMinute<string>(settings.RateLimit.ReplaysPerMinutePerDevice);
    }

    public RateLimitLease ForDevice(string deviceId) => devices.AttemptAcquire(deviceId);

    /// <summary>Replay uploads are counted apart from posts, by the same rule: signed ones only.</summary>
    public RateLimitLease ForReplayDevice(string deviceId) => replayDevices.AttemptAcquire(deviceId);

    public void Dispose()
    {
        devices.Dispose();
        replayDevices.Dispose();
    }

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
