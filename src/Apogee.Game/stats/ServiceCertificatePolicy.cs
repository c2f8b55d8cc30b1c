using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Apogee.Game;

/// <summary>
/// Which certificates the statistics client accepts: any that the system trusts for the host, and, when the
/// settings name an extra certificate, one whose chain builds to it while the host name still matches.
/// Remembers why it last refused one, for the request's log line.
/// </summary>
internal sealed class ServiceCertificatePolicy(X509Certificate2? extraRoot, string? extraRootSource)
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");
    private volatile string? lastRefusal;

    /// <summary>Why the last certificate was refused, with what to do about it.</summary>
    public string? LastRefusal => lastRefusal;

    public bool Accept(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        var host = (sender as SslStream)?.TargetHostName ?? "the service";
        if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0)
        {
            return Refuse($"{host} sent no certificate");
        }

        // A certificate for another host is refused whoever issued it.
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
        {
            return Refuse($"it is not issued for {host} but for {certificate.Subject}; put a host name it is issued for in \"url\"");
        }

        var trustHint = StatisticsSettings.HowToSet("trust", StatisticsSettings.TrustVariable, "--stats-trust");
        if (extraRoot is null)
        {
            return Refuse($"this system does not trust it ({Statuses(chain)}); if the service uses a certificate of its own, {trustHint} to that certificate or its issuer's");
        }

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(extraRoot);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(leaf)
            || Refuse($"neither this system nor the extra certificate from {extraRootSource} vouches for it ({Statuses(custom)}); {trustHint} to the service's certificate or its issuer's");
    }

    private bool Refuse(string why)
    {
        lastRefusal = why;
        return false;
    }

    private static string Statuses(X509Chain? chain)
    {
        var statuses = chain?.ChainStatus.Select(s => s.Status.ToString()).Distinct().ToList() ?? [];
        return statuses.Count > 0 ? string.Join(", ", statuses) : "no chain to a trusted root";
    }
}
