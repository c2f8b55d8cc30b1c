using System.Security.Cryptography;
using System.Text;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Operator;

/// <summary>
/// Keeps the two surfaces apart: the operator's endpoints answer only on a management address (or, when the
/// management key is set, to requests that carry it), and the players' API is not served on a management address.
/// Anything else is answered 404, as if it were not there.
/// </summary>
public sealed class ManagementAccess(RequestDelegate next, StatsSettings settings)
{
    private readonly byte[]? key = settings.Management.Key is { Length: > 0 } text ? Encoding.UTF8.GetBytes(text) : null;

    public Task InvokeAsync(HttpContext context)
    {
        var onManagement = context.Features.Get<ManagementConnection>() is not null;
        var forOperator = context.GetEndpoint()?.Metadata.GetMetadata<ManagementEndpoint>() is not null;
        if (forOperator != onManagement && (!forOperator || settings.Management.HasOwnAddress))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        if (forOperator && key is not null && !Carries(context.Request.Headers.Authorization.ToString()))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            context.Response.Headers.WWWAuthenticate = "Basic realm=\"Apogee statistics\", charset=\"UTF-8\"";
            return Task.CompletedTask;
        }
        return next(context);
    }

    /// <summary>Bearer KEY for scripts and scrapers; Basic with KEY as the password for a browser.</summary>
    private bool Carries(string authorization)
    {
        string? given = null;
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            given = authorization[7..].Trim();
        }
        else if (authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var pair = Encoding.UTF8.GetString(Convert.FromBase64String(authorization[6..].Trim()));
                given = pair[(pair.IndexOf(':', StringComparison.Ordinal) + 1)..];
            }
            catch (FormatException)
            {
                return false;
            }
        }
        return given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), key);
    }
}
