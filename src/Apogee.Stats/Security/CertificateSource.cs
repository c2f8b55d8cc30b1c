/*
 * Supplies the HTTPS certificate by one of two paths and turns the failures it catches into a
 * StatsSettingsException that says what to mend. CheckConfigured takes the path for a certificate
 * the configuration names: it loads the files, logs the result and lets its copy go. The
 * Certificate property takes the other: its first read runs Resolve, which reuses the stored pair
 * of files or writes a new one. The property does not look at IsConfigured, so a caller must ask
 * that first or files are made without need. This object owns the generated certificate, which
 * must not be used after Dispose.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Security;

/// <summary>
/// The HTTPS certificate: the one Kestrel's own configuration names (Kestrel:Certificates:Default: a PEM with its
/// key, or a PFX), which Kestrel loads itself and this only checks, else a self-signed one for localhost, 127.0.0.1
/// and ::1 that is made on first start and kept in the data folder. Its path and SHA-256 fingerprint are logged
/// so the game can be told to trust exactly this certificate.
/// </summary>
public sealed partial class CertificateSource : IDisposable
{
    public const string Section = "Kestrel:Certificates:Default";

    /// <summary>
    /// Runs Resolve at the first read and keeps the result, so callers share one instance and the
    /// files are read once. A failure is kept too: later reads throw the same exception until the
    /// service is restarted.
    /// </summary>
    private readonly Lazy<X509Certificate2> certificate;
    private readonly IConfigurationSection configured;
    private readonly ILogger logger;

    public CertificateSource(StatsSettings settings, IConfiguration configuration, ILogger<CertificateSource> logger)
    {
        configured = configuration.GetSection(Section);
        this.logger = logger;
        certificate = new Lazy<X509Certificate2>(() => Resolve(settings, logger));
    }

    /// <summary>Whether Kestrel's configuration names the certificate; then Kestrel serves it and none is made.</summary>
    public bool IsConfigured => !string.IsNullOrWhiteSpace(configured["Path"]);

    /// <summary>The generated certificate, for when none is configured.</summary>
    public X509Certificate2 Certificate => certificate.Value;

    /// <summary>Loads the configured certificate once at start, so a wrong file stops the start with a message that names it.</summary>
    public void CheckConfigured()
    {
        if (!IsConfigured)
        {
            return;
        }
        // Kestrel takes relative paths from the program's folder; so does this check.
        var path = Path.GetFullPath(configured["Path"]!, AppContext.BaseDirectory);
        // An empty KeyPath counts as none, and an absolute path stays as it is.
        var keyPath = configured["KeyPath"] is { Length: > 0 } key ? Path.GetFullPath(key, AppContext.BaseDirectory) : null;
        // The existence test comes first because IsPem opens the file; a missing one falls through
        // to LoadConfigured, which has its own message for it.
        if (keyPath is null && File.Exists(path) && IsPem(path))
        {
            throw new StatsSettingsException($"{Section}:Path names the PEM file {path}; give its private key in {Section}:KeyPath (it may name the same file).");
        }
        // Loaded only to prove that the files, key and password fit together; it is disposed when
        // the method returns.
        using var loaded = LoadConfigured(path, keyPath, configured["Password"]);
        LogCertificate(logger, path, Fingerprint(loaded), loaded.NotAfter.ToUniversalTime());
    }

    /// <summary>
    /// The SHA-256 hash is 32 bytes, so this gives 32 upper-case hex pairs with colons between
    /// them, such as 0A:1B:2C and so on, 95 characters in all.
    /// </summary>
    public static string Fingerprint(X509Certificate2 certificate) =>
        string.Join(':', Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256)).Chunk(2).Select(pair => new string(pair)));

    public void Dispose()
    {
        // Reading Value without this test would make or load a certificate just to dispose it.
        if (certificate.IsValueCreated)
        {
            certificate.Value.Dispose();
        }
    }

    /// <summary>
    /// Runs inside the Lazy, so the certificate is logged once, however often it is read.
    /// </summary>
    private static X509Certificate2 Resolve(StatsSettings settings, ILogger logger)
    {
        var path = settings.GeneratedCertificatePath;
        X509Certificate2 loaded;
        try
        {
            loaded = LoadOrCreateGenerated(settings, logger);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new StatsSettingsException(
                $"The certificate {path} cannot be read or made ({error.Message}); set {Section}:Path, or fix or delete the files in Stats:DataDirectory.", error);
        }
        LogCertificate(logger, path, Fingerprint(loaded), loaded.NotAfter.ToUniversalTime());
        return loaded;
    }

    /// <summary>
    /// Returns a certificate that has its private key, or throws; the caller disposes it.
    /// </summary>
    private static X509Certificate2 LoadConfigured(string path, string? keyPath, string? password)
    {
        if (!File.Exists(path))
        {
            throw new StatsSettingsException($"{Section}:Path names {path}, which does not exist; give a PEM or PFX file.");
        }
        X509Certificate2 loaded;
        try
        {
            // The file's content picks the loader, not its extension, so a PEM named .pfx still
            // loads as PEM.
            loaded = IsPem(path) ? LoadPem(path, keyPath, password)
                : X509CertificateLoader.LoadPkcs12FromFile(path, password, X509KeyStorageFlags.EphemeralKeySet);
        }
        catch (CryptographicException error)
        {
            throw new StatsSettingsException(
                $"The certificate {path} could not be read ({error.Message}); check {Section}:KeyPath and {Section}:Password.", error);
        }
        // A PFX can load without error and yet hold certificates only, which cannot serve HTTPS.
        // The caller never receives this object, so it is disposed here before the throw.
        if (!loaded.HasPrivateKey)
        {
            loaded.Dispose();
            throw new StatsSettingsException(
                $"The certificate {path} has no private key; give it in the same PEM file, in {Section}:KeyPath, or use a PFX file.");
        }
        return loaded;
    }

    /// <summary>
    /// Looks at the first 64 characters at most and skips white space before the marker. A shorter
    /// file is compared as far as it goes, and an empty one is not PEM.
    /// </summary>
    private static bool IsPem(string path)
    {
        using var reader = new StreamReader(path);
        var start = new char[64];
        var read = reader.ReadBlock(start);
        return new string(start, 0, read).TrimStart().StartsWith("-----BEGIN", StringComparison.Ordinal);
    }

    /// <summary>
    /// With a password the key must be an encrypted one; a plain key then fails with a
    /// CryptographicException, which LoadConfigured reports.
    /// </summary>
    private static X509Certificate2 LoadPem(string path, string? keyPath, string? password) =>
        string.IsNullOrEmpty(password)
            ? X509Certificate2.CreateFromPemFile(path, keyPath)
            : X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath);

    /// <summary>
    /// Reuses the stored pair only if both files exist and the certificate is still valid;
    /// otherwise both are written anew. A new pair has a new fingerprint, so the game must be told
    /// to trust it again.
    /// </summary>
    private static X509Certificate2 LoadOrCreateGenerated(StatsSettings settings, ILogger logger)
    {
        var certPath = settings.GeneratedCertificatePath;
        var keyPath = settings.GeneratedCertificateKeyPath;
        if (File.Exists(certPath) && File.Exists(keyPath))
        {
            var existing = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            // NotAfter is in local time, hence Now and not UtcNow.
            if (existing.NotAfter > DateTime.Now)
            {
                return existing;
            }
            LogExpired(logger, certPath);
            existing.Dispose();
        }
        Storage.DataFolder.Create(settings.DataPath);
        using (var made = CreateSelfSigned())
        {
            // The key goes first: if the first creation stops between the two writes, the
            // certificate file is missing and the next start makes a fresh pair.
            WritePrivate(keyPath, made.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
            File.WriteAllText(certPath, made.ExportCertificatePem() + "\n");
        }
        LogCreated(logger, certPath);
        // Read back from the files, so the first start serves what later starts will load, and a
        // pair that does not fit fails now.
        return X509Certificate2.CreateFromPemFile(certPath, keyPath);
    }

    private static X509Certificate2 CreateSelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Marks it as no certificate authority, so trusting it does not extend to certificates
        // signed with its key.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        // Limits the certificate to server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        // Starting a day early keeps it valid for a client whose clock runs somewhat behind.
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
    }

    /// <summary>
    /// Replaces an existing file, as the key of an expired certificate must not remain beside the
    /// new one.
    /// </summary>
    private static void WritePrivate(string path, string text)
    {
        using var writer = new StreamWriter(path, Storage.DataFolder.PrivateFile(FileMode.Create));
        writer.Write(text);
        writer.Write('\n');
    }

    /// <summary>
    /// The u format adds a Z without converting the time, so callers must pass UTC.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "HTTPS certificate {Path}, SHA-256 fingerprint {Fingerprint}, valid until {NotAfter:u}")]
    private static partial void LogCertificate(ILogger logger, string path, string fingerprint, DateTime notAfter);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Made a new self-signed certificate for localhost, 127.0.0.1 and ::1 in {Path}; tell the game to trust it with its trust setting")]
    private static partial void LogCreated(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The self-signed certificate {Path} has expired; making a new one")]
    private static partial void LogExpired(ILogger logger, string path);
}
