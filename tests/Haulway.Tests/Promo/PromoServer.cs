using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Haulway.Tests.Promo;

/// <summary>
/// An HTTP server on 127.0.0.1 at a free port that answers with bytes (pages and pictures) from a table of
/// paths, 404 for any other path, and remembers every path asked for.
/// </summary>
internal sealed class PromoServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _asked = new();
    private readonly CancellationTokenSource _stop = new();

    public PromoServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Paths requested so far, in order.</summary>
    public IReadOnlyList<string> Asked => [.. _asked];

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A loopback address where nothing listens: the port was free a moment ago and is closed again.</summary>
    public static string DeadUrl(string path)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    public void Page(string path, string html) => _answers[path] = new Answer(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));

    public void File(string path, byte[] body, string type = "application/octet-stream") => _answers[path] = new Answer(200, type, body);

    public void Fail(string path, int status) => _answers[path] = new Answer(status, "text/plain", Encoding.UTF8.GetBytes("failed"));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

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
                var head = new StringBuilder();
                var buffer = new byte[1024];
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }

                var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
                var path = requestLine.Length > 1 ? requestLine[1] : "/";
                _asked.Enqueue(path);
                var answer = _answers.TryGetValue(path, out var a) ? a : new Answer(404, "text/plain", Encoding.UTF8.GetBytes("not here"));
                var header = $"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Failed")}\r\nContent-Type: {answer.Type}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(answer.Body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private readonly record struct Answer(int Status, string Type, byte[] Body);
}
