using Apogee.Stats.Settings;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Operator;

/// <summary>
/// The operator page drawn at most once per cache time: a page costs some twenty rank reads, and requests that come
/// while one is being drawn wait for that one instead of drawing their own, so reloading it cannot crowd out players.
/// </summary>
public sealed class OperatorPageCache(IRunStore store, ReplaySections replays, StorageGuards guards, StatsSettings settings, TimeProvider clock) : IDisposable
{
    private readonly TimeSpan maxAge = TimeSpan.FromSeconds(settings.Management.PageCacheSeconds);
    private readonly SemaphoreSlim drawing = new(1, 1);
    private (string Html, long At)? page;

    /// <summary>The page, drawn anew when the cached one is too old; throws <see cref="StorageException"/> when the storage fails.</summary>
    public async Task<string> GetAsync(CancellationToken cancellationToken)
    {
        if (Fresh() is { } cached)
        {
            return cached;
        }
        await drawing.WaitAsync(cancellationToken);
        try
        {
            if (Fresh() is { } drawn)
            {
                return drawn;
            }
            var at = clock.GetTimestamp();
            var html = await guards.Reads.RunAsync(token => OperatorPage.DrawAsync(store, replays, clock.GetUtcNow(), token), cancellationToken);
            page = (html, at);
            return html;
        }
        finally
        {
            drawing.Release();
        }
    }

    public void Dispose() => drawing.Dispose();

    private string? Fresh() => page is { } current && clock.GetElapsedTime(current.At) < maxAge ? current.Html : null;
}
