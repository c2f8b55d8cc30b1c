/*
 * Builds HTTPS clients whose certificate chain must end in the one given certificate, leaving the
 * machine's own trust store out of the decision.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Apogee.Stats.Tests.Support;

/// <summary>An HttpClient that trusts exactly one certificate as its root; host names are still checked.</summary>
public static class TrustingClient
{
    public static HttpClient For(X509Certificate2 trusted, Uri baseAddress)
    {
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        // With custom root trust only roots in this store count, so an empty store would reject
        // every server.
        policy.CustomTrustStore.Add(trusted);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy },
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
        };
        // The client owns the handler, so disposing the client closes its connections.
        return new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }
}
