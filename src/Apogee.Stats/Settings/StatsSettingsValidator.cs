/*
 * Holds the start-up checks on the bound StatsSettings. Validate gathers failures in one list
 * instead of stopping at the first, so a single failed start shows what else needs mending.
 * Positive adds the range failures and ValidateManagement those about the operator page's key and
 * addresses; both append to the list they are given. The checks look at values only: no file,
 * database or port is opened here. A new setting with a limit needs its own line in Validate.
 */
using Apogee.Stats.Hosting;
using Microsoft.Extensions.Options;

namespace Apogee.Stats.Settings;

/// <summary>Checks the settings once at start, so that a wrong one stops the service with a message naming it.</summary>
public sealed class StatsSettingsValidator : IValidateOptions<StatsSettings>
{
    /// <summary>
    /// Used by both the check and its message, so the two stay in step.
    /// </summary>
    public const int MinManagementKeyLength = 16;

    public ValidateOptionsResult Validate(string? name, StatsSettings settings)
    {
        var failures = new List<string>();
        // Checks the raw text because StorageKind turns unknown words into Sqlite: a misspelt
        // 'postgre' would otherwise quietly start on the wrong database. Case and outer spaces do
        // not matter, so ' Postgres ' passes.
        if (settings.Storage.Trim().ToUpperInvariant() is not ("SQLITE" or "POSTGRES" or "POSTGRESQL"))
        {
            failures.Add($"Stats:Storage is '{settings.Storage}'; use 'sqlite' or 'postgres'.");
        }
        else if (settings.StorageKind == StorageKind.Postgres && string.IsNullOrWhiteSpace(settings.ConnectionString))
        {
            failures.Add("Stats:Storage is 'postgres' but Stats:ConnectionString is not set; give an Npgsql connection string such as Host=db;Username=stats;Database=stats.");
        }
        // DefaultDataDirectory returns an empty string where there is no home folder, and DataPath
        // cannot make a full path of that.
        if (string.IsNullOrWhiteSpace(settings.DataDirectory))
        {
            failures.Add("Stats:DataDirectory is empty (and without a home folder it has no default); give the folder for the key file, certificate and database.");
        }
        Positive(failures, "StorageTimeoutSeconds", settings.StorageTimeoutSeconds, 0.1, 300);
        Positive(failures, "RepeatWindowSeconds", settings.RepeatWindowSeconds, 0, 86_400);
        Positive(failures, "Management:PageCacheSeconds", settings.Management.PageCacheSeconds, 0, 3600);
        // The upper bound is no real limit; this only refuses negative numbers.
        Positive(failures, "LowDiskMegabytes", settings.LowDiskMegabytes, 0, long.MaxValue);
        Positive(failures, "RateLimit:PostsPerMinutePerAddress", settings.RateLimit.PostsPerMinutePerAddress, 1, int.MaxValue);
        Positive(failures, "RateLimit:PostsPerMinutePerDevice", settings.RateLimit.PostsPerMinutePerDevice, 1, int.MaxValue);
        Positive(failures, "RateLimit:ReplaysPerMinutePerAddress", settings.RateLimit.ReplaysPerMinutePerAddress, 1, int.MaxValue);
        Positive(failures, "RateLimit:ReplaysPerMinutePerDevice", settings.RateLimit.ReplaysPerMinutePerDevice, 1, int.MaxValue);
        // A replay larger than the server's own body limit could never arrive, so the setting may
        // not promise more.
        Positive(failures, "Replays:MaxBytes", settings.Replays.MaxBytes, 1024, KestrelSetup.MaxBodyBytes);
        Positive(failures, "Replays:LeaderboardCacheSeconds", settings.Replays.LeaderboardCacheSeconds, 0, 3600);
        Positive(failures, "Replays:FileCacheMegabytes", settings.Replays.FileCacheMegabytes, 0, 65536);
        // Zero is allowed: this instance then leaves verification to others.
        Positive(failures, "Verification:Workers", settings.Verification.Workers, 0, 1024);
        // Niceness ends at 19; 20 is the extra value that selects the idle class.
        Positive(failures, "Verification:Nice", settings.Verification.Nice, 0, 20);
        Positive(failures, "Verification:QueueLimit", settings.Verification.QueueLimit, 1, int.MaxValue);
        Positive(failures, "Verification:MaxFrames", settings.Verification.MaxFrames, 1, 1_000_000);
        Positive(failures, "Verification:MaxSeconds", settings.Verification.MaxSeconds, 0.1, 3600);
        Positive(failures, "Verification:RetrySeconds", settings.Verification.RetrySeconds, 0, 86_400);
        Positive(failures, "Verification:PollSeconds", settings.Verification.PollSeconds, 0.01, 60);
        Positive(failures, "Verification:LeaseSeconds", settings.Verification.LeaseSeconds, 1, 86_400);
        Positive(failures, "Daily:GraceMinutes", settings.Daily.GraceMinutes, 0, 24 * 60);
        // Equal values fail too: with MaxSeconds at 20, a lease of 20 is refused and the default
        // of 120 passes. A NaN makes this comparison false, but Positive has already reported it.
        if (settings.Verification.LeaseSeconds <= settings.Verification.MaxSeconds)
        {
            failures.Add($"Stats:Verification:LeaseSeconds ({settings.Verification.LeaseSeconds}) must be longer than Stats:Verification:MaxSeconds ({settings.Verification.MaxSeconds}), or a slow replay would be taken up by a second instance while the first still verifies it.");
        }
        // Only whether the list parses matters here, so the networks are discarded; the last
        // argument brings back the entry to name in the message.
        if (!TrustedNetworks.TryParse(settings.RateLimit.TrustedProxies, out _, out var badProxy))
        {
            failures.Add($"Stats:RateLimit:TrustedProxies has '{badProxy}', which is no address or network; give addresses (10.0.0.5) or networks (10.0.0.0/8), comma-separated.");
        }
        ValidateManagement(failures, settings.Management);
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    private static void ValidateManagement(List<string> failures, ManagementSettings management)
    {
        // No key at all passes this test, but an empty one is a key of length 0 and fails. 15
        // characters are too few, 16 without white space are enough.
        if (management.Key is { } key && (key.Length < MinManagementKeyLength || key.Any(char.IsWhiteSpace)))
        {
            failures.Add($"Stats:Management:Key must be at least {MinManagementKeyLength} characters without spaces.");
        }
        if (!management.HasOwnAddress)
        {
            // On the public address the key is the only thing between players and the operator
            // page, so it may not be missing. There are no URLs to check in this case, hence the
            // return.
            if (string.IsNullOrEmpty(management.Key))
            {
                failures.Add("Stats:Management:Urls is empty, which puts the operator page on the public address: set Stats:Management:Key too, or give the page its own address.");
            }
            return;
        }
        foreach (var url in ListenerUrls.Split(management.Urls))
        {
            if (!ListenerUrls.TryParse(url, out var parsed))
            {
                failures.Add($"Stats:Management:Urls has '{url}'; give URLs such as https://127.0.0.1:8082 or http://[::1]:8082.");
            }
            else if (!parsed.IsHttps && !parsed.IsLoopback)
            {
                failures.Add($"Stats:Management:Urls has '{url}': plain HTTP is only allowed on a loopback address; use https.");
            }
        }
    }

    /// <summary>
    /// Despite its name this is a range check with both ends included, so 0 passes where least is
    /// 0. Whole numbers arrive converted to double, which lets one method serve the int, long and
    /// double settings.
    /// </summary>
    private static void Positive(List<string> failures, string name, double value, double least, double most)
    {
        // NaN needs its own test because its comparisons with the limits are both false;
        // infinities fail the comparisons.
        if (double.IsNaN(value) || value < least || value > most)
        {
            failures.Add($"Stats:{name} is {value}; give a number from {least} to {most}.");
        }
    }
}
