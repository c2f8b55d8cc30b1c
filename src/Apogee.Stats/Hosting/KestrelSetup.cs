using Apogee.Stats.Security;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Apogee.Stats.Hosting;

/// <summary>
/// Kestrel reads its endpoints and certificates from its own configuration section; this adds the limits, marks
/// the management listeners, and serves the generated certificate where no certificate is configured.
/// </summary>
public sealed class KestrelSetup(IConfiguration configuration, CertificateSource certificates, Listeners listeners) : IConfigureOptions<KestrelServerOptions>
{
    /// <summary>No request body is larger, whatever the endpoint: the largest replay upload allowed.</summary>
    public const int MaxBodyBytes = 1 << 20;

    public void Configure(KestrelServerOptions kestrel)
    {
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
        kestrel.ConfigureEndpointDefaults(listeners.Add);
        if (!certificates.IsConfigured)
        {
            kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificates.Certificate);
        }
        var loader = kestrel.Configure(configuration.GetSection("Kestrel"), reloadOnChange: false);
        foreach (var name in Listeners.ManagementNames(configuration))
        {
            loader.Endpoint(name, endpoint => listeners.AddManagement(endpoint.ListenOptions));
        }
    }
}
