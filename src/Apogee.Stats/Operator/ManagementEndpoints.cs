using Apogee.Stats.Api;
using Apogee.Stats.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Apogee.Stats.Operator;

/// <summary>
/// The operator's surface: the page, liveness (the process answers), readiness (the storage reads and commits;
/// also at /health) and the metrics in Prometheus' text format.
/// </summary>
public static class ManagementEndpoints
{
    public const string ReadyTag = "ready";

    public static void MapManagement(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/", PageAsync).WithMetadata(ManagementEndpoint.Instance);
        routes.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false }).WithMetadata(ManagementEndpoint.Instance);
        var ready = new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag), ResponseWriter = WriteReadinessAsync };
        routes.MapHealthChecks("/health/ready", ready).WithMetadata(ManagementEndpoint.Instance);
        routes.MapHealthChecks("/health", ready).WithMetadata(ManagementEndpoint.Instance);
        routes.MapPrometheusScrapingEndpoint("/metrics").WithMetadata(ManagementEndpoint.Instance);
    }

    private static async Task<IResult> PageAsync(OperatorPageCache pages, HttpContext context)
    {
        try
        {
            var html = await pages.GetAsync(context.RequestAborted);
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            context.Response.Headers.CacheControl = "no-store";
            return Results.Content(html, "text/html; charset=utf-8");
        }
        catch (StorageException error)
        {
            return StatsEndpoints.Unavailable(context, error);
        }
    }

    /// <summary>The status word, then one line per check with what it found, so an operator sees why at a glance.</summary>
    private static Task WriteReadinessAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        var lines = report.Entries.Select(entry => $"{entry.Key}: {entry.Value.Status}, {entry.Value.Description}");
        return context.Response.WriteAsync(string.Join('\n', [report.Status.ToString(), .. lines]) + "\n");
    }
}
