using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Apogee.Game.Tests;

/// <summary>What the test server answers: a status line, a JSON body and any extra header lines ("Retry-After: 1").</summary>
public sealed record ServerReply(int Status, string Reason, string Body, params string[] Headers)
{
    public static ServerReply Ok(string body) => new(200, "OK", body);
}

/// <summary>
/// A real HTTPS server on 127.0.0.1 with a given certificate. It keeps every request as the raw text that
/// arrived (request line, headers, body), answers each with what the test's function returns, once an
/// optional gate has opened, and closes the connection.
/// </summary>
public sealed class LoopbackHttpsServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 certificate;
    private readonly Func<string, ServerReply> answer;
    private readonly List<string> requests = [];
    private readonly List<byte[]> bodies = [];
    private readonly Lock gate = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private int handshakesFailed;
    private int answered;

    public LoopbackHttpsServer(X509Certificate2 certificate, Func<string, ServerReply> answer)
    {
        this.certificate = certificate;
        this.answer = answer;
        listener.Start();
        accepting = Task.Run(AcceptAsync);
    }

    public string BaseAddress => $"https://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Held back until this completes, every answer waits (for replies that arrive late).</summary>
    public Task Hold { get; set; } = Task.CompletedTask;

    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (gate)
            {
                return [.. requests];
            }
        }
    }

    /// <summary>Each request's body as the bytes that arrived (a replay file is no text).</summary>
    public IReadOnlyList<byte[]> Bodies
    {
        get
        {
            lock (gate)
            {
                return [.. bodies];
            }
        }
    }

    public int HandshakesFailed => Volatile.Read(ref handshakesFailed);

    /// <summary>Answers written in full and read by the client up to the close.</summary>
    public int Answered => Volatile.Read(ref answered);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends by cancellation.
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var tls = new SslStream(client.GetStream()))
        {
            try
            {
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, stop.Token);
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
            {
                Interlocked.Increment(ref handshakesFailed);
                return;
            }

            try
            {
                var (request, body) = await ReadRequestAsync(tls);
                lock (gate)
                {
                    requests.Add(request);
                    bodies.Add(body);
                }

                await Hold.WaitAsync(stop.Token);
                var reply = answer(request);
                var answerBody = Encoding.UTF8.GetBytes(reply.Body);
                var extra = string.Concat(reply.Headers.Select(header => header + "\r\n"));
                var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: application/json\r\nContent-Length: {answerBody.Length}\r\n{extra}Connection: close\r\n\r\n";
                await tls.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await tls.WriteAsync(answerBody, stop.Token);
                await tls.FlushAsync(stop.Token);

                // The client closes once it has read the whole answer.
                var rest = new byte[256];
                while (await tls.ReadAsync(rest, stop.Token) > 0)
                {
                }

                Interlocked.Increment(ref answered);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // A client that went away mid-answer is no concern of the server.
            }
        }
    }

    private static async Task<(string Text, byte[] Body)> ReadRequestAsync(Stream stream)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headerEnd;
        while ((headerEnd = IndexOfBlankLine(received)) < 0)
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0)
            {
                throw new IOException("the client closed before the end of the headers");
            }

            received.AddRange(buffer.AsSpan(0, n));
        }

        var head = Encoding.ASCII.GetString([.. received], 0, headerEnd);
        var length = 0;
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        while (received.Count < headerEnd + 4 + length)
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0)
            {
                throw new IOException("the client closed before the end of the body");
            }

            received.AddRange(buffer.AsSpan(0, n));
        }

        return (Encoding.UTF8.GetString([.. received]), [.. received.Skip(headerEnd + 4)]);
    }

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
