using System.Threading.RateLimiting;
using Apogee.Stats.Settings;
using Apogee.Stats.Telemetry;
using Microsoft.AspNetCore.RateLimiting;

namespace Apogee.Stats.Api;

/// <summary>
/// Posts of any kind allowed per minute from one client (see <see cref="ClientBucket"/>), taken by the rate limiter
/// middleware before the body is read, so floods of junk are cut early. The client address is the peer's, or the one
/// a trusted proxy names (see <see cref="RateLimitSettings.TrustedProxies"/>).
/// </summary>
public static class AddressLimits
{
    public const string PostsPolicy = "posts-per-address";

    public static void AddAddressLimits(this IServiceCollection services) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy<UInt128>(PostsPolicy, context =>
            {
                var permits = context.RequestServices.GetRequiredService<StatsSettings>().RateLimit.PostsPerMinutePerAddress;
                return RateLimitPartition.GetFixedWindowLimiter(ClientBucket.Of(context.Connection.RemoteIpAddress), _ => RateLimits.PerMinuteOptions(permits));
            });
            limiter.OnRejected = RejectAsync;
        });

    private static async ValueTask RejectAsync(OnRejectedContext rejected, CancellationToken cancellationToken)
    {
        var context = rejected.HttpContext;
        if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
        {
            StatsEndpoints.SetRetryAfter(context, wait);
        }
        context.RequestServices.GetRequiredService<StatsMetrics>().Post(StatusCodes.Status429TooManyRequests);
        await StatsEndpoints.Error(StatusCodes.Status429TooManyRequests, "too many posts from this address; wait a minute").ExecuteAsync(context);
    }
}
