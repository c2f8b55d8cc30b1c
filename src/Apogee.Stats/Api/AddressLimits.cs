using System.Threading.RateLimiting;
using Apogee.Stats.Settings;
using Apogee.Stats.Telemetry;
using Microsoft.AspNetCore.RateLimiting;

namespace Apogee.Stats.Api;

/// <summary>
/// Posts of any kind allowed per minute from one client (see <see cref="ClientBucket"/>), taken by the rate limiter
/// middleware before the body is read, so floods of junk are cut early. The client address is the peer's, or the one
/// a trusted proxy names (see <see cref="RateLimitSettings.TrustedProxies"/>). The middleware is given a limiter of
/// this service's own (<see cref="PerMinuteLimiter{TKey}"/>) for the endpoints marked with <see cref="PostsPerAddress"/>,
/// and another for replay uploads (<see cref="ReplayUpload"/>), counted apart.
/// </summary>
public static class AddressLimits
{
    public static void AddAddressLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(limiter => limiter.OnRejected = RejectAsync);
        services.AddOptions<RateLimiterOptions>().Configure<StatsSettings, TimeProvider>((limiter, settings, clock) =>
            limiter.GlobalLimiter = new AddressLimiter(
                new PerMinuteLimiter<UInt128>(settings.RateLimit.PostsPerMinutePerAddress, clock),
                new PerMinuteLimiter<UInt128>(settings.RateLimit.ReplaysPerMinutePerAddress, clock)));
    }

    private static async ValueTask RejectAsync(OnRejectedContext rejected, CancellationToken cancellationToken)
    {
        var context = rejected.HttpContext;
        if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
        {
            StatsEndpoints.SetRetryAfter(context, wait);
        }
        if (rejected.HttpContext.GetEndpoint()?.Metadata.GetMetadata<ReplayUpload>() is not null)
        {
            context.RequestServices.GetRequiredService<Verification.VerificationMetrics>().Upload(StatusCodes.Status429TooManyRequests);
            await StatsEndpoints.Error(StatusCodes.Status429TooManyRequests, "too many replays from this address; wait a minute").ExecuteAsync(context);
            return;
        }
        context.RequestServices.GetRequiredService<StatsMetrics>().Post(StatusCodes.Status429TooManyRequests);
        await StatsEndpoints.Error(StatusCodes.Status429TooManyRequests, "too many posts from this address; wait a minute").ExecuteAsync(context);
    }

    /// <summary>Marks the endpoints whose requests count against their client's allowance.</summary>
    public sealed class PostsPerAddress
    {
        public static readonly PostsPerAddress Instance = new();

        private PostsPerAddress()
        {
        }
    }

    /// <summary>Posts and replay uploads each have an allowance of their own per client.</summary>
    private sealed class AddressLimiter(PerMinuteLimiter<UInt128> posts, PerMinuteLimiter<UInt128> replays) : PartitionedRateLimiter<HttpContext>
    {
        public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

        protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
        {
            var metadata = resource.GetEndpoint()?.Metadata;
            var limiter = metadata?.GetMetadata<PostsPerAddress>() is not null ? posts : metadata?.GetMetadata<ReplayUpload>() is not null ? replays : null;
            if (limiter is null)
            {
                return Lease.Granted;
            }
            return limiter.TryTake(ClientBucket.Of(resource.Connection.RemoteIpAddress), out var retryAfter) ? Lease.Granted : new Lease(retryAfter);
        }

        protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
            ValueTask.FromResult(AttemptAcquireCore(resource, permitCount));
    }

    private sealed class Lease(TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(null);

        public override bool IsAcquired => retryAfter is null;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
