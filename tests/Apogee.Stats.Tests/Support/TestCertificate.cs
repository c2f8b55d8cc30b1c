/*
 * Makes one self-signed certificate per test process, on first use of the shared instance, and
 * hands it out in two forms. The service gets it with its key, as paths to files in a temporary
 * folder passed through command-line settings. Clients get a copy without the key and use it as
 * their trust root, which works because the certificate is its own issuer.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Apogee.Stats.Tests.Support;

/// <summary>A certificate the tests make for localhost and 127.0.0.1, written once as PEM files for the service.</summary>
public sealed class TestCertificate
{
    private static readonly Lazy<TestCertificate> Instance = new(() => new TestCertificate());

    private TestCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Validity starts a day back, so a small clock difference cannot make it not yet valid.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        var folder = Directory.CreateTempSubdirectory("apogee-stats-cert-").FullName;
        // Registered before the files are written, so the folder goes even if a later step throws.
        Watchdog.AfterExit($"rm -rf {Watchdog.Quote(folder)}");
        CertificatePath = Path.Combine(folder, "test.pem");
        KeyPath = Path.Combine(folder, "test.key");
        PfxPath = Path.Combine(folder, "test.pfx");
        File.WriteAllText(CertificatePath, made.ExportCertificatePem());
        File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllBytes(PfxPath, made.Export(X509ContentType.Pfx, PfxPassword));
        // RawData holds only the encoded certificate, so the private key does not come along.
        Public = X509CertificateLoader.LoadCertificate(made.RawData);
    }

    public const string PfxPassword = "pfx-test-password";

    public static TestCertificate Shared => Instance.Value;

    public string CertificatePath { get; }

    public string KeyPath { get; }

    public string PfxPath { get; }

    /// <summary>The certificate without its key: what a client trusts.</summary>
    public X509Certificate2 Public { get; }

    public string[] Args => [$"--Kestrel:Certificates:Default:Path={CertificatePath}", $"--Kestrel:Certificates:Default:KeyPath={KeyPath}"];
}
