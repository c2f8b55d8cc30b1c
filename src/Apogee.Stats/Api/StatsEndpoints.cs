using System.Buffers;
using System.Data.Common;
using System.Threading.RateLimiting;
using Apogee.Stats.Runs;
using Apogee.Stats.Security;
using Apogee.Stats.Storage;
using Microsoft.Net.Http.Headers;

namespace Apogee.Stats.Api;

/// <summary>The two messages the game sends: a finished run, and a request for a score's rank.</summary>
public static class StatsEndpoints
{
    /// <summary>A real post is under 600 bytes even with the longest device id percent-encoded.</summary>
    public const int MaxBodyBytes = 2048;

    private const string FormType = "application/x-www-form-urlencoded";

    public static void MapStatsApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/api/stats", PostRunAsync);
        routes.MapGet("/api/stats/{score}/compare", CompareAsync);
    }

    private static async Task<IResult> PostRunAsync(HttpContext context, RateLimits limits, ApiKeySource keys, RunWriter writer, TimeProvider clock)
    {
        var arrived = clock.GetUtcNow();
        using var addressLease = limits.ForAddress(context.Connection.RemoteIpAddress);
        if (!addressLease.IsAcquired)
        {
            return TooMany(context, addressLease, "too many posts from this address; wait a minute");
        }
        if (!IsUtf8Form(context.Request.ContentType))
        {
            return Error(StatusCodes.Status415UnsupportedMediaType, $"the run must be posted as {FormType} in UTF-8");
        }
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            return TooLarge();
        }
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            var length = await ReadAtMostAsync(context.Request.Body, buffer.AsMemory(0, MaxBodyBytes + 1), context.RequestAborted);
            if (length > MaxBodyBytes)
            {
                return TooLarge();
            }
            var fields = UrlEncodedForm.Parse(buffer.AsSpan(0, length), out var rejection);
            var form = rejection is null ? RunForm.From(fields, out rejection) : null;
            if (form is null)
            {
                return Error(rejection!.Status, rejection.Reason);
            }
            if (!RunSignature.Matches(form.ScoreText, form.DeviceId, form.Signature, keys.Key))
            {
                return Error(StatusCodes.Status403Forbidden, "the signature does not match the run; check the game's API key");
            }
            using var deviceLease = limits.ForDevice(form.DeviceId);
            if (!deviceLease.IsAcquired)
            {
                return TooMany(context, deviceLease, "too many runs from this device; wait a minute");
            }
            await writer.StoreAsync(new Run(form.Rocket, form.Version, form.DeviceId, form.Score, arrived));
            return Results.Json(new StoredReply(true), StatsJson.Context.StoredReply, statusCode: StatusCodes.Status201Created);
        }
        catch (StorageException)
        {
            return Unavailable();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<IResult> CompareAsync(string score, IRunStore store, HttpContext context)
    {
        if (!ScoreText.TryParse(score, out var value))
        {
            return Error(StatusCodes.Status400BadRequest, $"score must be {ScoreText.Rule}");
        }
        try
        {
            var standing = await store.GetStandingAsync(value, context.RequestAborted);
            context.Response.Headers.CacheControl = "no-store";
            return Results.Json(new RankReply(standing.Absolute, standing.Relative), StatsJson.Context.RankReply);
        }
        catch (Exception error) when (error is StorageException or DbException)
        {
            return Unavailable();
        }
    }

    private static bool IsUtf8Form(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals(FormType, StringComparison.OrdinalIgnoreCase)
        && (!type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    private static async Task<int> ReadAtMostAsync(Stream body, Memory<byte> buffer, CancellationToken cancellationToken)
    {
        var total = 0;
        int read;
        while (total < buffer.Length && (read = await body.ReadAsync(buffer[total..], cancellationToken)) > 0)
        {
            total += read;
        }
        return total;
    }

    private static IResult TooLarge() => Error(StatusCodes.Status413PayloadTooLarge, $"the form is larger than {MaxBodyBytes} bytes");

    private static IResult Unavailable() => Error(StatusCodes.Status503ServiceUnavailable, "the storage is not available; try again later");

    private static IResult TooMany(HttpContext context, RateLimitLease lease, string reason)
    {
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
        {
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return Error(StatusCodes.Status429TooManyRequests, reason);
    }

    private static IResult Error(int status, string reason) => Results.Json(new ErrorReply(reason), StatsJson.Context.ErrorReply, statusCode: status);
}
