using System.Net;
using System.Threading.RateLimiting;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Api;

/// <summary>
/// Posts allowed per minute from one address (every post counts, so floods of junk are cut early) and from
/// one device (only validly signed posts count, so nobody can use up another device's allowance).
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> addresses;
    private readonly PartitionedRateLimiter<string> devices;

    public RateLimits(StatsSettings settings)
    {
        addresses = PerMinute(settings.PostsPerMinutePerAddress);
        devices = PerMinute(settings.PostsPerMinutePerDevice);
    }

    public RateLimitLease ForAddress(IPAddress? address) => addresses.AttemptAcquire(address?.ToString() ?? "");

    public RateLimitLease ForDevice(string deviceId) => devices.AttemptAcquire(deviceId);

    public void Dispose()
    {
        addresses.Dispose();
        devices.Dispose();
    }

    private static PartitionedRateLimiter<string> PerMinute(int permits) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
}
