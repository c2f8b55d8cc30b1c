/*
 * Takes in finished runs and answers where a score would rank, and supplies the error replies,
 * Retry-After header and bounded body read that ReplayEndpoints uses too. A posted run goes
 * through content type, size, form parsing, signature and the device's rate limit, in that order,
 * before RunWriter stores it; PostRunAsync wraps that path to count its result. A comparison uses
 * a cached standing only while the storage still reports the rank version it was cached at.
 * Storage failures on either route become a 503 through Unavailable.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;
using Apogee.Stats.Security;
using Apogee.Stats.Storage;
using Apogee.Stats.Telemetry;
using Microsoft.Net.Http.Headers;

namespace Apogee.Stats.Api;

/// <summary>The two messages the game sends: a finished run, and a request for a score's rank.</summary>
public static partial class StatsEndpoints
{
    /// <summary>A real post is under 600 bytes even with the longest device id percent-encoded.</summary>
    public const int MaxBodyBytes = 2048;

    private const string FormType = "application/x-www-form-urlencoded";

    /// <summary>
    /// The score is bound as text, so CompareAsync can refuse a malformed one with the rule in
    /// words.
    /// </summary>
    public static void MapStatsApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/api/stats", PostRunAsync).WithMetadata(AddressLimits.PostsPerAddress.Instance);
        routes.MapGet("/api/stats/{score}/compare", CompareAsync);
    }

    /// <summary>A 503 for a storage failure, with the time the service will try the storage again.</summary>
    public static IResult Unavailable(HttpContext context, StorageException error)
    {
        // The exception's own delay wins; StorageGuard.RetryDelay fills in when it carries none.
        SetRetryAfter(context, error.RetryAfter ?? StorageGuard.RetryDelay);
        return Error(StatusCodes.Status503ServiceUnavailable, "the storage is not available; try again later");
    }

    /// <summary>
    /// The status is set on the result rather than on the response, which lets the wrappers read it
    /// for their metrics before anything is sent.
    /// </summary>
    public static IResult Error(int status, string reason) => Results.Json(new ErrorReply(reason), StatsJson.Context.ErrorReply, statusCode: status);

    /// <summary>
    /// Rounded up to whole seconds and at least 1, so a client is not invited back too early: 12.4
    /// seconds gives 13, and zero gives 1.
    /// </summary>
    public static void SetRetryAfter(HttpContext context, TimeSpan wait) =>
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    private static async Task<IResult> PostRunAsync(HttpContext context, RateLimits limits, ApiKeySource keys, RunWriter writer, TimeProvider clock, StatsMetrics metrics, ILogger<RunWriter> logger)
    {
        var result = await StoreRunAsync(context, limits, keys, writer, clock, logger);
        // An aborted connection yields Results.Empty, which has no status code, and so counts as a
        // 400.
        metrics.Post(result is IStatusCodeHttpResult { StatusCode: { } status } ? status : StatusCodes.Status400BadRequest);
        return result;
    }

    private static async Task<IResult> StoreRunAsync(HttpContext context, RateLimits limits, ApiKeySource keys, RunWriter writer, TimeProvider clock, ILogger logger)
    {
        var arrived = clock.GetUtcNow();
        if (!IsUtf8Form(context.Request.ContentType))
        {
            return Error(StatusCodes.Status415UnsupportedMediaType, $"the run must be posted as {FormType} in UTF-8");
        }
        // Only an early way out for an announced length; without a Content-Length the comparison
        // is false and the check after the read decides.
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            return TooLarge();
        }
        // One byte above the limit, so that a length of 2049 proves the body too large while 2048
        // is still accepted.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            int length;
            // Only the body read is guarded here; an IOException from storing the run must not
            // pass for a client that left.
            try
            {
                length = await ReadAtMostAsync(context.Request.Body, buffer.AsMemory(0, MaxBodyBytes + 1), context.RequestAborted);
            }
            catch (Exception error) when (IsClientGone(error))
            {
                LogClientGone(logger, context.Connection.RemoteIpAddress?.ToString() ?? "?", error.Message);
                return BodyEnded(context, error, "the form ended early");
            }
            if (length > MaxBodyBytes)
            {
                return TooLarge();
            }
            var fields = UrlEncodedForm.Parse(buffer.AsSpan(0, length), out var rejection);
            // The form is built only if parsing succeeded, so the first rejection is the one
            // reported. From is relied on to set a rejection whenever it returns null, as the
            // reply below dereferences it.
            var form = rejection is null ? RunForm.From(fields, out rejection) : null;
            if (form is null)
            {
                return Error(rejection!.Status, rejection.Reason);
            }
            // The signature is checked against ScoreText, not the Score that is stored. It comes
            // before the rate limit, so a forged post cannot use up the device's permits.
            if (!RunSignature.Matches(form.ScoreText, form.DeviceId, form.Signature, keys.Key))
            {
                return Error(StatusCodes.Status403Forbidden, "the signature does not match the run; check the game's API key");
            }
            if (!limits.TryTakeForDevice(form.DeviceId, out var wait))
            {
                SetRetryAfter(context, wait);
                return Error(StatusCodes.Status429TooManyRequests, "too many runs from this device; wait a minute");
            }
            // Not tied to the request's abort token, so a client hanging up now does not cancel
            // the write through it. The permit taken above stays spent if the write fails.
            await writer.StoreAsync(new Run(form.Rocket, form.Version, form.DeviceId, form.Score, arrived), RunSignature.Fingerprint(form.Signature));
            return Results.Json(new StoredReply(true), StatsJson.Context.StoredReply, statusCode: StatusCodes.Status201Created);
        }
        catch (StorageException error)
        {
            return Unavailable(context, error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<IResult> CompareAsync(string score, RankCache cache, IRunStore store, StorageGuards guards, StatsMetrics metrics, HttpContext context)
    {
        if (!ScoreText.TryParse(score, out var value))
        {
            return Error(StatusCodes.Status400BadRequest, $"score must be {ScoreText.Rule}");
        }
        // The clock starts after the score has parsed, so malformed requests are not measured,
        // whereas storage failures are, through the finally block.
        var started = Stopwatch.GetTimestamp();
        try
        {
            var reads = guards.Reads;
            // On a cache miss the version is not even asked for. On a hit, a standing cached at
            // version 5 is used only if the storage still answers 5, so a hit costs one version
            // read instead of a full ranking.
            var fresh = cache.TryGet(value, out var cachedAt, out var standing)
                && await reads.RunBoundedAsync(store.GetRankVersionAsync, context.RequestAborted) == cachedAt;
            if (!fresh)
            {
                (standing, var version) = await reads.RunBoundedAsync(token => store.GetVersionedStandingAsync(value, token), context.RequestAborted);
                // Version and standing come from the same call, so the entry is filed under the
                // version it was returned with.
                cache.Add(value, version, standing);
            }
            context.Response.Headers.CacheControl = "no-store";
            return Results.Json(new RankReply(standing.Absolute, standing.Relative), StatsJson.Context.RankReply);
        }
        catch (StorageException error)
        {
            return Unavailable(context, error);
        }
        finally
        {
            metrics.Compared(Stopwatch.GetElapsedTime(started));
        }
    }

    /// <summary>Whether a body read failed because the client hung up or sent less than it announced:
    /// nobody is left to answer, and nothing is wrong here.</summary>
    public static bool IsClientGone(Exception error) => error is BadHttpRequestException or IOException or OperationCanceledException;

    /// <summary>The answer to a body the client stopped sending (see <see cref="IsClientGone"/>).</summary>
    public static IResult BodyEnded(HttpContext context, Exception error, string reason)
    {
        // Tested first because here the connection can still carry an answer; a reset or a
        // cancelled read falls through to the abort.
        if (error is BadHttpRequestException)
        {
            return Error(StatusCodes.Status400BadRequest, reason);
        }
        // A reset connection is let go unanswered: Kestrel would otherwise try to drain the broken body after
        // the answer and log that as an error.
        context.Abort();
        return Results.Empty;
    }

    /// <summary>
    /// A missing content type fails to parse and is refused. A missing charset is taken as UTF-8,
    /// while any other named one, such as iso-8859-1, is refused.
    /// </summary>
    private static bool IsUtf8Form(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals(FormType, StringComparison.OrdinalIgnoreCase)
        && (!type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>Reads the body into the buffer until it is full or the body ends; a buffer filled up means the body is too large.</summary>
    internal static async Task<int> ReadAtMostAsync(Stream body, Memory<byte> buffer, CancellationToken cancellationToken)
    {
        var total = 0;
        int read;
        // One read may return fewer bytes than asked for, so reading goes on until 0 marks the
        // end. The length test comes first, as a read into an empty slice would say nothing about
        // the body. With 2049 bytes of room, reads of 1400 and 300 followed by 0 return 1700.
        while (total < buffer.Length && (read = await body.ReadAsync(buffer[total..], cancellationToken)) > 0)
        {
            total += read;
        }
        return total;
    }

    private static IResult TooLarge() => Error(StatusCodes.Status413PayloadTooLarge, $"the form is larger than {MaxBodyBytes} bytes");

    [LoggerMessage(Level = LogLevel.Debug, Message = "A client at {Address} hung up while posting a run ({Reason})")]
    private static partial void LogClientGone(ILogger logger, string address, string reason);
}
