/*
 * Maps the replay and board routes and answers them by combining the store, the verification queue
 * and two caches. An upload passes a chain of checks, from headers through size and signature to
 * the device's allowance and the queue's room, before it is examined and stored; the worker's
 * verdict comes later, and the client polls the status route for it. The status and file routes
 * read the store through the read guard, and the leaderboard goes through the shared board cache.
 * Storage failures become an "unavailable" answer in each handler, and the query parsers here also
 * serve the daily boards.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Runs;
using Apogee.Stats.Security;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Apogee.Stats.Verification;
using Microsoft.Net.Http.Headers;

namespace Apogee.Stats.Api;

/// <summary>Marks the upload endpoint: it takes the replays' own allowance per address, and its refusals are counted and worded as replays.</summary>
public sealed class ReplayUpload
{
    /// <summary>
    /// Endpoint metadata is looked up by type, so the one instance carries no data; the rate
    /// limiter and its rejection handler only test whether it is present.
    /// </summary>
    public static readonly ReplayUpload Instance = new();

    private ReplayUpload()
    {
    }
}

/// <summary>
/// Replays: the game uploads one after each run; the service stores it, re-simulates it later and keeps its
/// verdict; the leaderboard lists the verified runs, whose files anyone may fetch and watch.
/// </summary>
public static partial class ReplayEndpoints
{
    public const string DeviceHeader = "X-Apogee-Device";
    public const string SignatureHeader = "X-Apogee-Signature";
    /// <summary>
    /// Upper bound for "limit" on the leaderboard and on the daily boards, which use the same
    /// parser.
    /// </summary>
    public const int MaxLeaderboard = 100;

    private const string FileType = "application/octet-stream";

    public static void MapReplays(this IEndpointRouteBuilder routes)
    {
        // Without this metadata the address limiter would find no marker on the endpoint and let
        // uploads through uncounted, and its refusals would be worded and counted as posts.
        routes.MapPost("/api/replays", UploadAsync).WithMetadata(ReplayUpload.Instance);
        routes.MapGet("/api/replays/{id}", StatusAsync);
        routes.MapGet("/api/replays/{id}/file", FileAsync);
        routes.MapGet("/api/leaderboard", LeaderboardAsync);
        routes.MapDaily();
    }

    private static async Task<IResult> UploadAsync(HttpContext context, StatsSettings settings, RateLimits limits, ApiKeySource keys, ReplayWriter writer,
        UploadIntake intake, VerificationService verification, TimeProvider clock, VerificationMetrics metrics, ILogger<ReplayWriter> logger)
    {
        // The work is done in a separate method so that each of its many return paths passes
        // through the single count below. Uploads refused by the address limiter never get here;
        // its rejection handler counts those itself.
        var result = await StoreAsync(context, settings, limits, keys, writer, intake, verification, clock, metrics, logger);
        // A result that exposes no status code is counted as 400. An exception that escapes the
        // call above is not counted here.
        metrics.Upload(result is IStatusCodeHttpResult { StatusCode: { } status } ? status : StatusCodes.Status400BadRequest);
        return result;
    }

    /// <summary>
    /// The order of checks matters: what the headers show is refused before a buffer is rented, the
    /// signature is checked before the device's allowance is touched, and examining and storing
    /// come last because they cost the most.
    /// </summary>
    private static async Task<IResult> StoreAsync(HttpContext context, StatsSettings settings, RateLimits limits, ApiKeySource keys, ReplayWriter writer,
        UploadIntake intake, VerificationService verification, TimeProvider clock, VerificationMetrics metrics, ILogger logger)
    {
        // Taken before the body is read, so a slow upload is recorded with the time it began, not
        // the time it finished.
        var arrived = clock.GetUtcNow();
        var request = context.Request;
        var maxBytes = settings.Replays.MaxBytes;
        // Only the media type is compared, so parameters after it do not matter; a missing or
        // unreadable Content-Type also ends in 415.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals(FileType, StringComparison.OrdinalIgnoreCase))
        {
            return StatsEndpoints.Error(StatusCodes.Status415UnsupportedMediaType, $"a replay must be uploaded as {FileType}: the replay file's bytes");
        }
        // A request without a Content-Length compares as false here and goes on; its size is
        // checked after reading.
        if (request.ContentLength > maxBytes)
        {
            return TooLarge(maxBytes);
        }
        // A missing header reads as an empty string, which is refused like any other malformed id.
        if (!TryDevice(request.Headers[DeviceHeader].ToString(), out var deviceId))
        {
            return StatsEndpoints.Error(StatusCodes.Status400BadRequest,
                $"{DeviceHeader} must be the device id, percent-encoded UTF-8 of 1 to {RunForm.MaxDeviceIdLength} characters, none of them control, format, private-use, unassigned or noncharacters");
        }
        var signature = request.Headers[SignatureHeader].ToString();
        if (!ReplaySignature.IsWellFormed(signature))
        {
            return StatsEndpoints.Error(StatusCodes.Status400BadRequest, $"{SignatureHeader} must be 64 lower-case hexadecimal digits: HMAC-SHA256 of the device id, a line feed and the file");
        }
        // A body that says its length gets a buffer of that length: many small uploads at once hold little memory.
        var room = (int)Math.Min(maxBytes, request.ContentLength ?? maxBytes);
        // The spare byte is what reveals an oversized body. With a limit of 1000 and no declared
        // length, room is 1000 and up to 1001 bytes are read; a 1500-byte body gives length 1001,
        // which is over the limit. A declared length of 200 rents only 201. The pool may hand out
        // a larger array, so the read below is given an exact slice.
        var buffer = ArrayPool<byte>.Shared.Rent(room + 1);
        try
        {
            int length;
            try
            {
                length = await StatsEndpoints.ReadAtMostAsync(request.Body, buffer.AsMemory(0, room + 1), context.RequestAborted);
            }
            catch (Exception error) when (StatsEndpoints.IsClientGone(error))
            {
                LogClientGone(logger, context.Connection.RemoteIpAddress?.ToString() ?? "?", error.Message);
                return StatsEndpoints.BodyEnded(context, error, "the replay ended early");
            }
            // Catches bodies that did not declare their length; declared ones over the limit were
            // refused before any reading.
            if (length > maxBytes)
            {
                return TooLarge(maxBytes);
            }
            if (length == 0)
            {
                return StatsEndpoints.Error(StatusCodes.Status400BadRequest, "the upload is empty; send the replay file's bytes");
            }
            // A view of the rented buffer, usable only until the finally block returns it. The
            // intake and the writer are therefore given a copy.
            var file = buffer.AsSpan(0, length);
            // The signature covers the device id as well as the file, so a match also ties the
            // upload to the device whose allowance is taken next. Moving this check after the
            // limit would let unsigned requests use up another device's allowance.
            if (!ReplaySignature.Matches(deviceId, file, signature, keys.Key))
            {
                return StatsEndpoints.Error(StatusCodes.Status403Forbidden, "the signature does not match the replay; check the game's API key");
            }
            // The permit is not given back if a later step refuses the upload, so a full queue or
            // a repeated file still costs the device one.
            if (!limits.TryTakeForReplayDevice(deviceId, out var wait))
            {
                StatsEndpoints.SetRetryAfter(context, wait);
                return StatsEndpoints.Error(StatusCodes.Status429TooManyRequests, "too many replays from this device; wait a minute");
            }
            // Asked before examining and storing, so that a full queue costs neither memory nor
            // storage.
            if (verification.IsFull(out var retryAfter))
            {
                StatsEndpoints.SetRetryAfter(context, retryAfter);
                return StatsEndpoints.Error(StatusCodes.Status503ServiceUnavailable, "too many replays are waiting to be verified; try again later");
            }
            // What the file alone shows is judged now, before it is stored: copies and refusals never reach a worker.
            var bytes = file.ToArray();
            // The examination's result travels with the replay into the store. Up to here a
            // departing client cancels the work; the store call that follows takes no cancellation
            // token.
            var examined = await intake.ExamineAsync(bytes, context.RequestAborted);
            var receipt = await writer.StoreAsync(new NewReplay(bytes, SHA256.HashData(bytes), deviceId, arrived, examined));
            // Sending the same replay again must not wake the verifier or count a verdict a second
            // time, so only a first storing goes into this branch.
            if (!receipt.StoredBefore)
            {
                if (receipt.Status == ReplayStatus.Queued)
                {
                    verification.Accepted();
                }
                else
                {
                    // Judged by the examination alone, so no worker will report it; the verdict is
                    // counted here with the examination's time.
                    metrics.Verdict(receipt.Status, null, examined.Milliseconds);
                }
            }
            var location = StatusPath(receipt.Id);
            context.Response.Headers.Location = location;
            // 202 for a newly stored replay, even one already judged, and 200 for one stored
            // earlier. The body carries the actual status.
            return Results.Json(new ReplayAccepted(receipt.Id, receipt.Status, location), ReplayJson.Context.ReplayAccepted,
                statusCode: receipt.StoredBefore ? StatusCodes.Status200OK : StatusCodes.Status202Accepted);
        }
        catch (StorageException error)
        {
            return StatsEndpoints.Unavailable(context, error);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client left while its upload waited for memory to be read in: nothing was stored.
            return StatsEndpoints.BodyEnded(context, new OperationCanceledException(), "the client left before its replay was read");
        }
        finally
        {
            // Runs on every way out after the rent, early refusals included; nothing may keep
            // using the buffer past this point.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<IResult> StatusAsync(string id, IReplayStore store, StorageGuards guards, HttpContext context)
    {
        if (!TryId(id, out var value))
        {
            return BadId();
        }
        try
        {
            var replay = await guards.Reads.RunBoundedAsync(token => store.GetAsync(value, token), context.RequestAborted);
            if (replay is null)
            {
                return NoSuchReplay(value);
            }
            // A verdict is final, but for "verified": an earlier upload of the same run verified after it makes it a duplicate.
            context.Response.Headers.CacheControl = ReplayStatus.IsVerdict(replay.Status) && replay.Status != ReplayStatus.Verified ? "public, max-age=300" : "no-store";
            return Results.Json(Reply(replay), ReplayJson.Context.ReplayReply);
        }
        catch (StorageException error)
        {
            return StatsEndpoints.Unavailable(context, error);
        }
    }

    private static async Task<IResult> FileAsync(string id, IReplayStore store, StorageGuards guards, ReplayFileCache files, HttpContext context)
    {
        if (!TryId(id, out var value))
        {
            return BadId();
        }
        // The id alone is enough for the tag because the bytes under an id stay the same; replay
        // 42 gets "replay-42", quotes included.
        var tag = new EntityTagHeaderValue(string.Create(CultureInfo.InvariantCulture, $"\"replay-{value}\""));
        try
        {
            // A hit skips both store reads.
            if (!files.TryGet(value, out var file))
            {
                // The record is read before the file to tell two cases apart: no record is 404,
                // while a record without a file is 410.
                var replay = await guards.Reads.RunBoundedAsync(token => store.GetAsync(value, token), context.RequestAborted);
                if (replay is null)
                {
                    return NoSuchReplay(value);
                }
                var stored = await guards.Reads.RunBoundedAsync(token => store.GetFileAsync(value, token), context.RequestAborted);
                if (stored is null)
                {
                    return StatsEndpoints.Error(StatusCodes.Status410Gone, string.Create(CultureInfo.InvariantCulture, $"replay {value} could not be read as a replay; only its verdict is kept"));
                }
                // Only verified replays, the ones the boards point to, take up cache space; others
                // are read from the store each time.
                if (replay.Status == ReplayStatus.Verified)
                {
                    files.Add(value, stored);
                }
                file = stored;
            }
            // A replay's file never changes under its id.
            context.Response.Headers.CacheControl = "public, max-age=86400, immutable";
            // Keeps browsers from guessing another content type for bytes that a client supplied.
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return Results.File(file, FileType, string.Create(CultureInfo.InvariantCulture, $"apogee-{value}.replay"), entityTag: tag);
        }
        catch (StorageException error)
        {
            return StatsEndpoints.Unavailable(context, error);
        }
    }

    private static async Task<IResult> LeaderboardAsync(HttpContext context, LeaderboardCache leaderboard)
    {
        var query = context.Request.Query;
        string? model = null;
        if (query.TryGetValue("model", out var models))
        {
            // A repeated parameter gives null and so a 400, whereas leaving it out keeps null as
            // "all models" without entering this branch. UNKNOWN is refused even if it is a known
            // name.
            model = models.Count == 1 ? models[0]?.Trim().ToUpperInvariant() : null;
            if (model is null || !RocketModels.IsKnown(model) || model == "UNKNOWN")
            {
                return StatsEndpoints.Error(StatusCodes.Status400BadRequest, $"model must be one of {string.Join(", ", RocketModels.All.Where(name => name != "UNKNOWN"))} (any case), or left out for all models");
            }
        }
        if (!TryLimit(query, out var limit))
        {
            return BadLimit();
        }
        if (!TryFlown(query, out var flown))
        {
            return BadFlown();
        }
        try
        {
            // The query is the cache's key, so the trimming and case folding above let different
            // spellings of one request share an answer. No day is set, so no devices are counted.
            var reply = await leaderboard.GetAsync(new BoardQuery(model, flown, limit), context.RequestAborted);
            context.Response.Headers.CacheControl = "public, max-age=2";
            return Results.Json(reply, ReplayJson.Context.LeaderboardReply);
        }
        catch (StorageException error)
        {
            return StatsEndpoints.Unavailable(context, error);
        }
    }

    private static ReplayReply Reply(StoredReplay replay)
    {
        var difference = replay.Difference is { } d ? new DifferenceReply(d.Frame, d.Field, d.Recorded, d.Resimulated) : null;
        // No link for an invalid replay, matching the 410 that the file route gives when only the
        // verdict is kept.
        var file = replay.Status == ReplayStatus.Invalid ? null : string.Create(CultureInfo.InvariantCulture, $"/api/replays/{replay.Id}/file");
        // Stays null both when the replay has no daily number and when the number does not convert
        // to a day.
        var daily = replay.Daily is { } number && DailyClimb.FromNumber(number) is { } day ? DailyClimb.Text(day) : null;
        // Who flew the run is shown only once it is verified; for any other status the field is
        // null.
        return new ReplayReply(replay.Id, replay.Status, replay.ReceivedAt.UtcDateTime, DeviceTag.Of(replay.DeviceId), replay.JudgedAt?.UtcDateTime,
            replay.Message, replay.Model, replay.Score, replay.ClaimedScore, replay.Frames, replay.RunSeconds, replay.Platform, replay.GameVersion, difference, file,
            replay.Status == ReplayStatus.Verified ? replay.FlownBy : null, daily, replay.DailyListed);
    }

    /// <summary>The device id travels percent-encoded (UTF-8), as header values are ASCII; it is checked as a posted one is.</summary>
    private static bool TryDevice(string header, out string deviceId)
    {
        deviceId = "";
        // A cheap bound before decoding: one code point takes at most four UTF-8 bytes, each
        // written as three characters such as %F0, hence 12. The exact length is checked on the
        // decoded id.
        if (header.Length is 0 or > RunForm.MaxDeviceIdLength * 12)
        {
            return false;
        }
        try
        {
            deviceId = Uri.UnescapeDataString(header);
        }
        catch (UriFormatException)
        {
            return false;
        }
        // U+FFFD is what decoders substitute for undecodable bytes; accepting it could make
        // different broken ids look alike. The out value may be set even when the answer is false,
        // so callers must check the result first.
        return !deviceId.Contains('\uFFFD', StringComparison.Ordinal) && RunForm.IsDeviceId(deviceId);
    }

    /// <summary>A board's "limit": 1 to <see cref="MaxLeaderboard"/>, 10 when left out.</summary>
    internal static bool TryLimit(IQueryCollection query, out int limit)
    {
        // The default holds only when the parameter is absent. "25" gives 25, while "0", "101",
        // "+5", " 5" and a repeated parameter fail; a failed parse also overwrites the 10 with 0,
        // so the value is meaningless on false.
        limit = 10;
        return !query.TryGetValue("limit", out var limits)
            || (limits.Count == 1 && int.TryParse(limits[0], NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit is >= 1 and <= MaxLeaderboard);
    }

    /// <summary>A board's "flown": who flew its runs, the players' when left out.</summary>
    internal static bool TryFlown(IQueryCollection query, out string flown)
    {
        flown = FlownBy.Player;
        if (query.TryGetValue("flown", out var flowns))
        {
            // Trimmed and lower-cased before the lookup, so " Autopilot" is read as "autopilot".
            flown = flowns.Count == 1 ? flowns[0]?.Trim().ToLowerInvariant() ?? "" : "";
        }
        return FlownBy.All.Contains(flown);
    }

    internal static IResult BadFlown() => StatsEndpoints.Error(StatusCodes.Status400BadRequest, $"flown must be {string.Join(" or ", FlownBy.All)} (players' runs when left out)");

    internal static IResult BadLimit() => StatsEndpoints.Error(StatusCodes.Status400BadRequest, $"limit must be a whole number from 1 to {MaxLeaderboard}");

    /// <summary>
    /// Each id has a single accepted spelling: "42" passes, while "042", "0", "+42", "-1" and
    /// numbers too large for a long do not. Looking at the first character relies on the parse
    /// having succeeded, which rules out empty text.
    /// </summary>
    private static bool TryId(string text, out long id) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0 && text[0] != '0';

    /// <summary>
    /// Used for both the Location header and the reply body, so the two agree; the invariant
    /// culture keeps the digits independent of the server's locale.
    /// </summary>
    private static string StatusPath(long id) => string.Create(CultureInfo.InvariantCulture, $"/api/replays/{id}");

    private static IResult BadId() => StatsEndpoints.Error(StatusCodes.Status400BadRequest, "a replay id is a whole number from 1 up, as the upload answered it");

    private static IResult NoSuchReplay(long id) => StatsEndpoints.Error(StatusCodes.Status404NotFound, string.Create(CultureInfo.InvariantCulture, $"there is no replay {id}"));

    private static IResult TooLarge(int maxBytes) => StatsEndpoints.Error(StatusCodes.Status413PayloadTooLarge, string.Create(CultureInfo.InvariantCulture, $"the replay is larger than {maxBytes} bytes"));

    [LoggerMessage(Level = LogLevel.Debug, Message = "A client at {Address} hung up while uploading a replay ({Reason})")]
    private static partial void LogClientGone(ILogger logger, string address, string reason);
}
