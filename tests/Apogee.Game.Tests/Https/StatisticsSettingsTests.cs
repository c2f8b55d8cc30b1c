/*
 * Checks where the statistics settings come from and what happens when they are unusable. The
 * first tests call StatisticsSettings.Read directly with a folder, an environment lookup, host
 * values and a log; the later ones run the game through a StatsRig against a local server and
 * judge the log lines and requests. Host values win over the environment, and that wins over
 * stats.json in the data folder. Settings that can't work must end in log lines, never in a
 * request.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public sealed class StatisticsSettingsTests(TestCertificates certificates) : IClassFixture<TestCertificates>
{
    private const string Rank = """{"absolute": 3, "relative": 0.1}""";

    /// <summary>
    /// Each row says which layers are set and whose values must win; with none set, all three stay
    /// null.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null)]
    [InlineData(true, false, false, "file")]
    [InlineData(true, true, false, "env")]
    [InlineData(false, true, false, "env")]
    [InlineData(true, true, true, "host")]
    [InlineData(false, false, true, "host")]
    public void Each_value_comes_from_the_highest_layer_that_sets_it(bool file, bool env, bool host, string? winner)
    {
        using var data = new TempFolder("settings");
        if (file)
        {
            // The comment line in the file is deliberate: the reader has to accept it without a
            // log line.
            File.WriteAllText(data.File("stats.json"), """
                // settings of the statistics service
                { "url": "https://file.example:8081", "key": "file-secret", "trust": "file.pem" }
                """);
        }

        // A layer that is off still returns blank text instead of null, so this also checks that
        // blank values count as unset and let the file's values through.
        var environment = new Dictionary<string, string>
        {
            ["APOGEE_STATS_URL"] = env ? "https://env.example:8081" : "  ",
            ["APOGEE_STATS_KEY"] = env ? "env-secret" : "",
            ["APOGEE_STATS_TRUST"] = env ? "/certs/env.pem" : "",
        };
        var hostValues = host ? new StatisticsSettings.HostValues("https://host.example:8081", "host-secret", "/certs/host.pem") : null;
        var log = new List<string>();

        var settings = StatisticsSettings.Read(data.Path, environment.GetValueOrDefault, hostValues, log.Add);

        Assert.Empty(log);
        Assert.Equal(winner is null ? null : $"https://{winner}.example:8081", settings.Url?.Value);
        Assert.Equal(winner is null ? null : $"{winner}-secret", settings.Key?.Value);
        // The file's relative trust path is resolved against the data folder, while the paths from
        // the other layers are already absolute and come back unchanged.
        var trust = winner switch
        {
            null => null,
            "file" => data.File("file.pem"),
            _ => $"/certs/{winner}.pem",
        };
        Assert.Equal(trust, settings.Trust?.Value);
        // The key is read through Value; putting the setting itself into a text must not reveal
        // it.
        Assert.DoesNotContain("secret", $"{settings.Key}", StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two texts give no settings at all. In the last two only the faulty entry is
    /// dropped: a number as "url" or the unknown name "uri" leaves the address unset, yet the key
    /// beside it is kept.
    /// </summary>
    [Theory]
    [InlineData("{ \"url\": ", "could not be read")]
    [InlineData("[\"https://stats.example:8081\"]", "does not hold an object")]
    [InlineData("{ \"url\": 8081, \"key\": \"abc\" }", "\"url\"", "abc")]
    [InlineData("{ \"uri\": \"https://stats.example:8081\", \"key\": \"abc\" }", "unknown setting 'uri'", "abc")]
    public void A_malformed_settings_file_is_one_line_and_its_bad_values_are_ignored(string text, string says, string? key = null)
    {
        using var data = new TempFolder("settings");
        File.WriteAllText(data.File("stats.json"), text);
        var log = new List<string>();

        var settings = StatisticsSettings.Read(data.Path, _ => null, null, log.Add);

        Assert.Contains(says, Assert.Single(log), StringComparison.Ordinal);
        Assert.Null(settings.Url);
        Assert.Equal(key, settings.Key?.Value);
    }

    [Fact]
    public void A_settings_file_in_the_data_folder_is_enough_to_post_a_run()
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => ServerReply.Ok("{}"));
        using var rig = new StatsRig(data =>
        {
            File.Copy(certificates.AuthorityPem, Path.Combine(data, "service-ca.pem"));
            // The address ends in a slash here, and the request line must still read /api/stats
            // with a single one. The trust file is named relative to the data folder, where it was
            // just copied.
            File.WriteAllText(Path.Combine(data, "stats.json"), $$"""{ "url": "{{server.BaseAddress}}/", "key": "{{StatsRig.Key}}", "trust": "service-ca.pem" }""");
        });

        rig.Push(3, 2500);
        rig.WaitForLines(1);

        Assert.Equal(["Form upload complete!"], rig.Lines);
        Assert.StartsWith("POST /api/stats HTTP/1.1", Assert.Single(server.Requests), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_key_no_run_is_posted_but_ranks_are_still_asked_for()
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => ServerReply.Ok(Rank));
        using var rig = new StatsRig(server.BaseAddress, key: null, trust: certificates.AuthorityPem);

        StatisticsServer.AnnounceSettings();
        rig.Push(0, 1000);
        // Checked without waiting: the announcement and the refusal to post are both logged before
        // the calls return, as neither needs the network.
        Assert.Equal(2, rig.Lines.Count);
        rig.Compare(1000);
        rig.WaitForLines(3);
        rig.Settle();

        Assert.Contains("runs are not posted because no key is set, but ranks are asked from " + server.BaseAddress, rig.Lines[0], StringComparison.Ordinal);
        Assert.Contains("APOGEE_STATS_KEY", rig.Lines[0], StringComparison.Ordinal);
        Assert.Equal("statistics: the run is not posted: no key is set.", rig.Lines[1]);
        Assert.Equal("Got stats!", rig.Lines[2]);
        // The only request is the rank query, so the run was not sent unsigned either.
        Assert.StartsWith("GET /api/stats/1000/compare", Assert.Single(server.Requests), StringComparison.Ordinal);
        Assert.Null(StatisticsServer.API_KEY);
    }

    /// <summary>
    /// What is wrong with the trust file; with None it is usable, so the address is what must be
    /// refused.
    /// </summary>
    public enum BadTrust
    {
        None,
        Missing,
        NotACertificate,
        /// <summary>
        /// The path holds a null character, which no file path may contain. It is reported like a
        /// missing file instead of raising an error.
        /// </summary>
        Unresolvable,
    }

    /// <summary>
    /// "{server}" stands for the running server's host and port, so most of these addresses would
    /// reach it if the check let them through. Each row gives the reason that the announcement must
    /// contain.
    /// </summary>
    [Theory]
    [InlineData(null, BadTrust.None, "no service address is set")]
    [InlineData("http://{server}", BadTrust.None, "is not an absolute https address")]
    [InlineData("{server}", BadTrust.None, "is not an absolute https address")]
    [InlineData("stats service", BadTrust.None, "is not an absolute https address")]
    [InlineData("https://", BadTrust.None, "is not an absolute https address")]
    [InlineData("https://player:hunter2@{server}", BadTrust.None, "user name or password")]
    [InlineData("https://{server}/?season=1", BadTrust.None, "query or fragment")]
    [InlineData("https://{server}", BadTrust.Missing, "does not exist")]
    [InlineData("https://{server}", BadTrust.NotACertificate, "is not a readable certificate")]
    [InlineData("https://{server}", BadTrust.Unresolvable, "does not exist")]
    public void Settings_that_cannot_work_send_nothing_say_why_once_and_each_run_says_it_in_one_short_line(string? url, BadTrust trust, string says)
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => ServerReply.Ok(Rank));
        var trustPath = trust switch
        {
            BadTrust.Missing => Path.Combine(certificates.Folder, "no-such.pem"),
            BadTrust.NotACertificate => certificates.NotACertificate,
            BadTrust.Unresolvable => "bad\0path.pem",
            _ => certificates.AuthorityPem,
        };
        using var rig = new StatsRig(url?.Replace("{server}", server.BaseAddress["https://".Length..], StringComparison.Ordinal), trust: trustPath);
        StatsRig.Line("Score").Content = "1,234 meters";

        StatisticsServer.AnnounceSettings();
        // Three runs make nine calls, but each run may log one line only, however many of its
        // routines are turned away. With the announcement that makes four.
        for (var run = 0; run < 3; run++)
        {
            rig.Push(1, 1234);
            rig.Compare(1234);
            rig.Compare(1234, "Best");
        }

        rig.Settle();

        Assert.Equal(4, rig.Lines.Count);
        Assert.Contains(says, rig.Lines[0], StringComparison.Ordinal);
        Assert.Contains(url is null ? "no service address is set" : "cannot be used", rig.Lines[1], StringComparison.Ordinal);
        // The full reason stands in the first line only; the later ones stay under 80 characters.
        Assert.All(rig.Lines.Skip(1), l => Assert.True(l.Length < 80 && l.StartsWith("statistics: the run is not sent: ", StringComparison.Ordinal), l));
        // An address with a password in it is refused, and the refusal must not repeat the
        // password.
        Assert.All(rig.Lines, l => Assert.DoesNotContain("hunter2", l, StringComparison.Ordinal));
        Assert.Empty(server.Requests);
        // No failed handshake either: the settings are turned down before a connection is tried,
        // not by the connection failing.
        Assert.Equal(0, server.HandshakesFailed);
        Assert.Equal("1,234 meters", StatsRig.Line("Score").Content);
        Assert.Equal(0, rig.Host.App.ErrorCount);
    }
}
