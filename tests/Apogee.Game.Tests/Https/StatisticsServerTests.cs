/*
 * Runs the game's statistics routines against a loopback HTTPS server and checks both sides of the
 * exchange: the raw requests the server recorded, and the log lines and score texts left in the
 * scene. A test starts a server with a chosen certificate, then a rig pointed at its address,
 * starts a post or a comparison as a routine, and runs frames until the expected number of log
 * lines has appeared. The routines move on only while frames run, so assertions come after that
 * wait. Where a test claims that nothing more happens, it settles for some further frames first.
 * The certificates are shared by the whole class through the fixture.
 */
using System.Globalization;
using Apogee.Engine;

namespace Apogee.Game.Tests;

public sealed class StatisticsServerTests(TestCertificates certificates) : IClassFixture<TestCertificates>
{
    /// <summary>
    /// A usable answer for tests that don't look at ranking itself. Place 7 is below 50, so the
    /// line shows the place, " | TOP #7", and the 0.4 goes unused.
    /// </summary>
    private const string Rank = """{"absolute": 7, "relative": 0.4}""";

    /// <summary>
    /// "héllo" is the case that pins the encoding: é takes two bytes in UTF-8 but one in Latin-1,
    /// so hashing other bytes would give another digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("héllo", "be50e8478cf24ff3595bc7307fb91b50")]
    public void Md5Sum_is_the_lower_case_hex_digest_of_the_utf8_bytes(string text, string digest) =>
        Assert.Equal(digest, StatisticsServer.Md5Sum(text));

    /// <summary>
    /// Rocket numbers travel as names: 0 is FAST and 4 is EMP, while 5 and -1 lie outside the known
    /// models and are still posted, as UNKNOWN. The scores include zero and a negative one, and
    /// each case has its own signature because the signed values differ.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "UNKNOWN", "90c095ce0b1854907dde23d7cf46effb")]
    [InlineData(0, -42, "FAST", "40eded5358f205b656bcd4b76be4d5d3")]
    [InlineData(4, 1234567, "EMP", "e88b4bff5cf848ba554d555e0f4dd4c1")]
    [InlineData(-1, 10, "UNKNOWN", "5e30941fbceeaa86c41255a14743dabc")]
    public void A_run_is_posted_as_a_form_with_its_fields_in_order_and_a_signature(int rocket, int score, string name, string signature)
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => ServerReply.Ok("{}"));
        using var rig = new StatsRig(server.BaseAddress, trust: certificates.AuthorityPem);

        rig.Push(rocket, score);
        rig.WaitForLines(1);
        // Without these extra frames a second log line or a repeated request could arrive after
        // the assertions and go unnoticed.
        rig.Settle();

        Assert.Equal(["Form upload complete!"], rig.Lines);
        var request = Assert.Single(server.Requests);
        var (head, body) = Split(request);
        Assert.StartsWith("POST /api/stats HTTP/1.1\r\n", head, StringComparison.Ordinal);
        Assert.Contains("\r\nContent-Type: application/x-www-form-urlencoded\r\n", head, StringComparison.OrdinalIgnoreCase);
        var version = Uri.EscapeDataString(ApogeeGame.Version);
        // The body is compared as one string, so a changed field order, a missing escape in the
        // version or a score with group separators (1,234,567) fails here.
        Assert.Equal($"rocket={name}&version={version}&deviceId={StatsRig.DeviceId}&score={score.ToString(CultureInfo.InvariantCulture)}&signature={signature}", body);
        // The key may take part in the signature but must not itself travel, in the head or in the
        // body.
        Assert.DoesNotContain(StatsRig.Key, request, StringComparison.Ordinal);
    }

    /// <summary>
    /// Places up to 49 are shown as a place and 50 or more as a percentage, so 49 with 0.5 gives
    /// "#49" and 50 with 3 gives "3%". A place below 50 needs no percentage in the reply.
    /// Percentages use the culture's decimal sign and at most seven significant digits:
    /// 33.333333333 becomes "33,33333" in French.
    /// </summary>
    [Theory]
    [InlineData(1234, """{"absolute": 49, "relative": 0.5}""", "en-US", " | TOP #49")]
    [InlineData(1234, """{"absolute": 50, "relative": 3}""", "en-US", " | TOP 3%")]
    [InlineData(77, """{"absolute": 812, "relative": 12.5}""", "en-US", " | TOP 12.5%")]
    [InlineData(77, """{"absolute": 812, "relative": 12.5}""", "de-DE", " | TOP 12,5%")]
    [InlineData(0, """{"relative": 33.333333333, "absolute": 3000}""", "fr-FR", " | TOP 33,33333%")]
    [InlineData(-3, """{"absolute": 1}""", "de-DE", " | TOP #1")]
    public void The_rank_is_appended_to_the_line_in_the_current_locale(int score, string reply, string culture, string suffix)
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => ServerReply.Ok(reply));
        // A comparison must work with no key set.
        using var rig = new StatsRig(server.BaseAddress, key: null, trust: certificates.AuthorityPem);
        var line = StatsRig.Line("Score");
        line.Content = "1,234 meters";
        var before = CultureInfo.CurrentCulture;
        // The suffix is formatted when the routine handles the reply, during the frames run below,
        // so the culture has to stay set until the log line has arrived. The finally block
        // restores it even when the wait fails, or later tests on this thread would inherit it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            rig.Compare(score);
            rig.WaitForLines(1);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal(["Got stats!"], rig.Lines);
        Assert.Equal("1,234 meters" + suffix, line.Content);
        var (head, body) = Split(Assert.Single(server.Requests));
        // The score in the path must ignore the culture that was current when the request was
        // made; -3 under de-DE still gives "/api/stats/-3/compare".
        Assert.StartsWith($"GET /api/stats/{score.ToString(CultureInfo.InvariantCulture)}/compare HTTP/1.1\r\n", head, StringComparison.Ordinal);
        Assert.Empty(body);
    }

    /// <summary>
    /// Each row holds a label, the reply and a fragment the log line must contain. The 404 carries
    /// a body that would be a valid rank, so the status has to be checked before the body. The row
    /// without a percentage uses place 70, because a place below 50 is accepted without one.
    /// </summary>
    public static TheoryData<string, ServerReply, string> BadAnswers => new()
    {
        { "not found", new ServerReply(404, "Not Found", """{"absolute": 7}"""), "404 Not Found" },
        { "server error", new ServerReply(500, "Internal Server Error", ""), "500 Internal Server Error" },
        { "malformed JSON", ServerReply.Ok("""{"absolute": 7, "relative": """), "not JSON" },
        { "not an object", ServerReply.Ok("[7, 0.4]"), "not a JSON object" },
        { "no place", ServerReply.Ok("""{"relative": 0.4}"""), "\"absolute\"" },
        { "fractional place", ServerReply.Ok("""{"absolute": 7.5, "relative": 0.4}"""), "\"absolute\"" },
        { "no percentage", ServerReply.Ok("""{"absolute": 70}"""), "\"relative\"" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_failed_or_unusable_rank_answer_is_one_line_and_changes_nothing(string what, ServerReply reply, string says)
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => reply);
        using var rig = new StatsRig(server.BaseAddress, trust: certificates.AuthorityPem);
        StatsRig.Line("Score").Content = "1,234 meters";

        rig.Compare(1234);
        rig.WaitForLines(1);
        rig.Settle();

        var line = Assert.Single(rig.Lines);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.Equal("1,234 meters", StatsRig.Line("Score").Content);
        // A bad reply has to end in a log line and not in an exception that escapes the routine.
        // The label tells which row failed.
        Assert.True(rig.Host.App.ErrorCount == 0, $"{what}: the routine raised an error");
    }

    /// <summary>
    /// The line must name both the status number and the reason phrase, and must not reveal the
    /// signing key.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void A_refused_post_is_one_line_with_the_status(int status, string reason)
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => new ServerReply(status, reason, ""));
        using var rig = new StatsRig(server.BaseAddress, trust: certificates.AuthorityPem);

        rig.Push(0, 1500);
        rig.WaitForLines(1);
        rig.Settle();

        var line = Assert.Single(rig.Lines);
        Assert.Contains($"{status} {reason}", line, StringComparison.Ordinal);
        Assert.DoesNotContain(StatsRig.Key, line, StringComparison.Ordinal);
    }

    public enum Unreachable
    {
        Refused,
        UntrustedAuthority,
        OtherHostName,
        SelfSignedWithoutTrust,
    }

    [Theory]
    [InlineData(Unreachable.Refused)]
    [InlineData(Unreachable.UntrustedAuthority)]
    [InlineData(Unreachable.OtherHostName)]
    [InlineData(Unreachable.SelfSignedWithoutTrust)]
    public void A_service_that_cannot_be_reached_safely_gets_no_request_and_each_routine_logs_one_line(Unreachable how)
    {
        // Refused falls into the default arm, but its certificate is never presented, because that
        // case connects to the closed port instead of this server.
        var certificate = how switch
        {
            Unreachable.UntrustedAuthority => certificates.StrangerIssued,
            Unreachable.OtherHostName => certificates.ElsewhereIssued,
            _ => certificates.SelfSigned,
        };
        using var server = new LoopbackHttpsServer(certificate, _ => ServerReply.Ok(Rank));
        // The socket stays bound until the test ends, which keeps the port from being reused while
        // both routines try it.
        using var closed = ClosedPort();
        var url = how == Unreachable.Refused ? $"https://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndPoint!).Port}" : server.BaseAddress;
        // Only the self-signed case runs without extra trust. The stranger and other-host cases do
        // trust the test authority, so they fail on the issuer and on the name respectively.
        var trust = how == Unreachable.SelfSignedWithoutTrust ? null : certificates.AuthorityPem;
        using var rig = new StatsRig(url, trust: trust);
        StatsRig.Line("Score").Content = "1,234 meters";

        rig.Push(1, 900);
        rig.Compare(900);
        rig.WaitForLines(2);
        rig.Settle();

        Assert.Equal(2, rig.Lines.Count);
        Assert.All(rig.Lines, l => Assert.Contains(" failed: ", l, StringComparison.Ordinal));
        // The connection has to fail before any HTTP is sent, so the server must not have seen
        // even a request head.
        Assert.Empty(server.Requests);
        Assert.Equal("1,234 meters", StatsRig.Line("Score").Content);
        var says = how switch
        {
            Unreachable.Refused => "Connection refused",
            Unreachable.OtherHostName => "certificate was refused: it is not issued for 127.0.0.1",
            _ => "certificate was refused",
        };
        Assert.All(rig.Lines, l => Assert.Contains(says, l, StringComparison.Ordinal));
        // The setting is expected in the message only where the issuer is the problem. For the
        // wrong host name the authority is already trusted.
        if (how is Unreachable.UntrustedAuthority or Unreachable.SelfSignedWithoutTrust)
        {
            Assert.All(rig.Lines, l => Assert.Contains("APOGEE_STATS_TRUST", l, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_extra_trusted_certificate_admits_a_self_hosted_service(bool selfSigned)
    {
        using var server = new LoopbackHttpsServer(selfSigned ? certificates.SelfSigned : certificates.Issued, _ => ServerReply.Ok(Rank));
        using var rig = new StatsRig(server.BaseAddress, trust: selfSigned ? certificates.SelfSignedPem : certificates.AuthorityPem);

        rig.Push(2, 321);
        rig.WaitForLines(1);
        // The comparison starts only after the post has logged its line, which fixes the order of
        // the two lines asserted below.
        rig.Compare(321);
        rig.WaitForLines(2);

        Assert.Equal(["Form upload complete!", "Got stats!"], rig.Lines);
        Assert.Equal(" | TOP #7", StatsRig.Line("Score").Content);
    }

    [Fact]
    public void A_reply_after_the_owner_was_destroyed_leaves_nothing_behind()
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => ServerReply.Ok(Rank));
        // The server holds its replies until this is completed, so the test decides what happens
        // between request and reply.
        var release = new TaskCompletionSource();
        server.Hold = release.Task;
        using var rig = new StatsRig(server.BaseAddress, trust: certificates.AuthorityPem);
        var best = StatsRig.Line("Best");

        // Two routines run on Owner and should end with it. The third runs on the Best text itself
        // and must outlive Owner.
        rig.Compare(1234, "Score");
        rig.Push(0, 1234);
        rig.Compare(1234, "Best", owner: best);
        // Every request has to be on the server before Owner is destroyed; otherwise a routine
        // might stop before sending, and no late reply would be tested.
        Assert.True(rig.Host.RunUntilReal(() => server.Requests.Count == 3));

        ServicesScene.Object("Owner").Destroy();
        rig.Host.RunFrames(1);
        release.SetResult();

        // The line that lives on gets its answer; by then all three answers have been read.
        rig.WaitForLines(1);
        Assert.True(rig.Host.RunUntilReal(() => server.Answered == 3));
        rig.Settle();

        Assert.Equal(["Got stats!"], rig.Lines);
        Assert.Equal("", StatsRig.Line("Score").Content);
        Assert.Equal(" | TOP #7", best.Content);
    }

    /// <summary>
    /// Here the routine's owner lives on and only the text it would write to is destroyed. The
    /// routine therefore still finishes and logs, but must neither change the text nor raise an
    /// error.
    /// </summary>
    [Fact]
    public void A_line_removed_before_the_reply_is_left_alone()
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => ServerReply.Ok(Rank));
        var release = new TaskCompletionSource();
        server.Hold = release.Task;
        using var rig = new StatsRig(server.BaseAddress, trust: certificates.AuthorityPem);
        var line = StatsRig.Line("Score");

        rig.Compare(1234);
        Assert.True(rig.Host.RunUntilReal(() => server.Requests.Count == 1));
        line.Object.Destroy();
        rig.Host.RunFrames(1);
        release.SetResult();
        rig.WaitForLines(1);
        rig.Settle();

        Assert.Equal(["Got stats!"], rig.Lines);
        Assert.Equal("", line.Content);
        Assert.Equal(0, rig.Host.App.ErrorCount);
    }

    private static (string Head, string Body) Split(string request)
    {
        // The head keeps the line break of its last header, so a search for "\r\nName: value\r\n"
        // also finds a header in last place. The blank line itself belongs to neither half, and
        // the request must contain one.
        var end = request.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (request[..(end + 2)], request[(end + 4)..]);
    }

    /// <summary>A port held for the test without listening: connections to it are refused, and no other program can take it meanwhile.</summary>
    private static System.Net.Sockets.Socket ClosedPort()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. Listen is never called, so connections are
        // refused.
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return socket;
    }
}
