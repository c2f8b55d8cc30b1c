using Apogee.Game;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Api;

/// <summary>
/// The daily climbs' boards: GET /api/daily/{date} (yyyy-MM-dd, UTC) answers the day's rocket and seed, when it ends
/// and when its board closes, how many devices are on it, and its best verified runs, by the rules of every board
/// (<see cref="BoardQuery"/>: each device once, the players' runs unless ?flown=autopilot); with ?device=TAG also that
/// device's own best and place. A day that has not begun is 404.
/// </summary>
public static class DailyEndpoints
{
    public static void MapDaily(this IEndpointRouteBuilder routes) => routes.MapGet("/api/daily/{date}", DailyAsync);

    private static async Task<IResult> DailyAsync(string date, HttpContext context, LeaderboardCache boards, IReplayStore store, StorageGuards guards,
        Settings.StatsSettings settings, TimeProvider clock)
    {
        if (!DailyClimb.TryParse(date, out var day))
        {
            return StatsEndpoints.Error(StatusCodes.Status400BadRequest, "the date of a daily climb is written yyyy-MM-dd, for example 2027-01-01");
        }
        if (day > DailyClimb.Day(clock.GetUtcNow()))
        {
            return StatsEndpoints.Error(StatusCodes.Status404NotFound, $"the daily climb of {DailyClimb.Text(day)} has not begun yet");
        }
        var query = context.Request.Query;
        if (!ReplayEndpoints.TryLimit(query, out var limit))
        {
            return ReplayEndpoints.BadLimit();
        }
        if (!ReplayEndpoints.TryFlown(query, out var flown))
        {
            return ReplayEndpoints.BadFlown();
        }
        string? device = null;
        if (query.TryGetValue("device", out var devices))
        {
            device = devices.Count == 1 ? devices[0] : null;
            if (device is not { Length: DeviceTag.Length } || !device.All(char.IsAsciiHexDigitLower))
            {
                return StatsEndpoints.Error(StatusCodes.Status400BadRequest, $"device must be a device's tag: {DeviceTag.Length} lower-case hexadecimal digits, as the boards show it");
            }
        }
        try
        {
            var board = new BoardQuery(FlownBy: flown, Limit: limit, Day: DailyClimb.Number(day));
            var answer = await boards.GetBoardAsync(board, context.RequestAborted);
            LeaderboardRow? you = null;
            if (device is not null
                && await guards.Reads.RunBoundedAsync(token => store.GetDailyStandingAsync(board, device, token), context.RequestAborted) is { } standing)
            {
                var best = standing.Best;
                you = new LeaderboardRow((int)Math.Min(int.MaxValue, standing.Rank), best.Score, best.Model, best.ReceivedAt.UtcDateTime, device, best.ReplayId, best.FlownBy);
            }
            context.Response.Headers.CacheControl = device is null ? "public, max-age=2" : "private, max-age=2";
            var ends = DailyClimb.Ends(day);
            return Results.Json(
                new DailyReply(DailyClimb.Text(day), ApogeeGame.RocketName(DailyClimb.Model(day)).ToUpperInvariant(), DailyClimb.Seed(day), ends.UtcDateTime,
                    (ends + settings.Daily.Grace).UtcDateTime, flown, answer.Devices, answer.Reply.Entries, you),
                ReplayJson.Context.DailyReply);
        }
        catch (StorageException error)
        {
            return StatsEndpoints.Unavailable(context, error);
        }
    }
}
