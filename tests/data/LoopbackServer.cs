using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Flushline.Tests.Data;

/// <summary>A one-route HTTP server on 127.0.0.1 that answers every request with the response the test sets.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <param name="Drip">seconds between the body's bytes: the headers come at once, the body one byte at a time</param>
    public sealed record Reply(int Status, string Body = "", string Headers = "", bool Hang = false, double Drip = 0);

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start, when
    /// Url is built.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public Reply Response { get; set; } = new(200, "{}");
    public int Requests => Volatile.Read(ref _requests);
    public string Url { get; }

    public LoopbackServer()
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config.json";
        _ = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                var buffer = new byte[1024];
                // Reading stops once the bytes so far end in a blank line, or at 64 KiB; the path
                // and method are not looked at.
                while (head.Count < 65536 && !EndsHeaders(head))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.AddRange(buffer.AsSpan(0, n).ToArray());
                }
                // Counted before the reply is chosen, so a request left hanging still shows in
                // Requests.
                Interlocked.Increment(ref _requests);
                var reply = Response;
                if (reply.Hang) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                var body = Encoding.UTF8.GetBytes(reply.Body);
                // Headers is inserted as it stands, so each extra header must bring its own \r\n;
                // the last \r\n here is the blank line before the body.
                var text = $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{reply.Headers}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
                if (reply.Drip <= 0) await stream.WriteAsync(body, _stop.Token);
                else
                    for (int i = 0; i < body.Length; i++)
                    {
                        await stream.WriteAsync(body.AsMemory(i, 1), _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                        await Task.Delay(TimeSpan.FromSeconds(reply.Drip), _stop.Token);
                    }
            }
            catch (Exception) { /* the client went away or the server stops */ }
        }
    }

    private static bool EndsHeaders(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private static string Reason(int status) => status switch { 200 => "OK", 302 => "Found", 429 => "Too Many Requests", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status" };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>
/// The tests that hold a client's deadline against this server on the real clock run alone, after the rest of the
/// suite. A deadline fires on a pool thread and a socket's data is handed over on one; while the level lint, the
/// solver and sound synthesis keep every pool thread busy on a machine with no core to spare, the pool adds no
/// thread for a queued callback (it holds back while the processor is saturated), so a 0.5 s limit was seen cut
/// after 5 to 10 s and a 5 s answer could miss its 5 s wait: the neighbours' work was timed, not the client's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealClockNetwork
{
    public const string Name = "network deadlines on the real clock";
}
