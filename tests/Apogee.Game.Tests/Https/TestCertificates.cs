using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Apogee.Game.Tests;

/// <summary>
/// Certificates made for one test run: an authority of our own, service certificates it issues (for
/// 127.0.0.1, or for another host name), a self-signed service certificate, and an authority nobody trusts.
/// The public halves are written as PEM files for the statistics client's extra-trust setting.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "apogee-certs-" + Guid.NewGuid().ToString("N"));
    private readonly List<X509Certificate2> made = [];

    public TestCertificates()
    {
        Directory.CreateDirectory(folder);
        var authority = Authority("Apogee Test Authority");
        var stranger = Authority("Untrusted Authority");
        Issued = Issue(authority, "CN=127.0.0.1", ip: IPAddress.Loopback);
        ElsewhereIssued = Issue(authority, "CN=stats.elsewhere.invalid", dns: "stats.elsewhere.invalid");
        StrangerIssued = Issue(stranger, "CN=127.0.0.1", ip: IPAddress.Loopback);
        SelfSigned = SelfSignedService();
        AuthorityPem = WritePem("authority.pem", authority);
        SelfSignedPem = WritePem("self-signed.pem", SelfSigned);
        NotACertificate = Path.Combine(folder, "notes.pem");
        File.WriteAllText(NotACertificate, "this is not a certificate\n");
    }

    /// <summary>127.0.0.1, issued by the authority in <see cref="AuthorityPem"/>.</summary>
    public X509Certificate2 Issued { get; }

    /// <summary>Issued by the same authority, but for another host.</summary>
    public X509Certificate2 ElsewhereIssued { get; }

    /// <summary>127.0.0.1, issued by an authority that is trusted nowhere.</summary>
    public X509Certificate2 StrangerIssued { get; }

    /// <summary>127.0.0.1, signed by itself, as a self-hosted service might be.</summary>
    public X509Certificate2 SelfSigned { get; }

    public string AuthorityPem { get; }

    public string SelfSignedPem { get; }

    public string NotACertificate { get; }

    public string Folder => folder;

    public void Dispose()
    {
        foreach (var c in made)
        {
            c.Dispose();
        }

        Directory.Delete(folder, recursive: true);
    }

    private static DateTimeOffset From => DateTimeOffset.UtcNow.AddDays(-1);

    private static DateTimeOffset To => DateTimeOffset.UtcNow.AddDays(30);

    /// <summary>A self-signed authority that holds its private key, for signing.</summary>
    private X509Certificate2 Authority(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var certificate = request.CreateSelfSigned(From, To.AddDays(1));
        made.Add(certificate);
        return certificate;
    }

    private X509Certificate2 Issue(X509Certificate2 authority, string subject, IPAddress? ip = null, string? dns = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = ServiceRequest(subject, key, ip, dns);
        using var issued = request.Create(authority, From, To, RandomNumberGenerator.GetBytes(12));
        return Keep(issued.CopyWithPrivateKey(key));
    }

    private X509Certificate2 SelfSignedService()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var certificate = ServiceRequest("CN=127.0.0.1", key, IPAddress.Loopback, null).CreateSelfSigned(From, To);
        return Keep(certificate);
    }

    private static CertificateRequest ServiceRequest(string subject, ECDsa key, IPAddress? ip, string? dns)
    {
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (ip is not null)
        {
            names.AddIpAddress(ip);
        }

        if (dns is not null)
        {
            names.AddDnsName(dns);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        return request;
    }

    // Through PKCS#12, so that the TLS server can use the private key on every platform.
    private X509Certificate2 Keep(X509Certificate2 withKey)
    {
        var loaded = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
        made.Add(loaded);
        return loaded;
    }

    private string WritePem(string name, X509Certificate2 certificate)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, certificate.ExportCertificatePem());
        return path;
    }
}
