/*
 * Answers HTTP requests on loopback from a handler supplied by the test. The constructor binds a
 * port and starts AcceptLoop in the background, which passes each connection to its own Serve
 * task; that task reads the request head, asks the handler for an Answer and writes it out. The
 * request counter is shared between these tasks and the test thread, and _stop ends the loop and
 * pending work on Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Haulway.Tests.Web;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 at a free port, for the web tests: each request gets the answer the
/// test's handler gives for its path. Nothing here ever reaches beyond the loopback interface.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// Called on pool threads, possibly several at once, so state captured by a handler must allow
    /// for that.
    /// </summary>
    private readonly Func<string, Answer> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LocalHttpServer(Func<string, Answer> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        // Start must come before Port is read: port 0 asks the system for a free one, and the
        // number is known only once the socket is bound. Clients may connect from here on, since
        // connections queue until AcceptLoop takes them.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A loopback address where nothing listens: the port was free a moment ago and is closed again.</summary>
    public static string DeadUrl(string path = "/")
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    public void Dispose()
    {
        // Cancelling ends the accept and any delayed answer; stopping the listener makes later
        // connections fail. A test may call Dispose early and again through using, which works
        // because _stop is cancelled but not disposed.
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

            // Not awaited, so a delayed answer does not hold up other connections.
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
                // A blank line ends the head. All text so far is searched each time, because the
                // line breaks may be split over two reads. A request body is not read.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    // The client closed before finishing its head; such a connection is not
                    // counted as a request.
                    if (n == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }

                // Counted before the handler and the delay, so a test sees a request whose answer
                // is still pending.
                Interlocked.Increment(ref _requests);
                // "GET /a HTTP/1.1" splits into three parts, and the second is the path with its
                // query.
                var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
                var answer = _handler(requestLine.Length > 1 ? requestLine[1] : "/");
                if (answer.DelayMs > 0)
                {
                    await Task.Delay(answer.DelayMs, _stop.Token);
                }

                var body = answer.Bytes ?? Encoding.UTF8.GetBytes(answer.Body);
                var extra = answer.Location is null ? "" : $"Location: {answer.Location}\r\n";
                // Content-Length counts bytes, not characters. "Connection: close" matches Serve,
                // which handles one request per connection.
                var header = $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nContent-Type: {answer.Type}\r\n{extra}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    /// <summary>
    /// The text is for show: a 302 goes out as "302 Status", and clients act on the number.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public readonly record struct Answer(int Status, string Body, int DelayMs = 0)
    {
        /// <summary>Sent instead of <see cref="Body"/> when set (pictures).</summary>
        public byte[]? Bytes { get; init; }

        /// <summary>
        /// Set when the constructor runs; default(Answer) would leave it null.
        /// </summary>
        public string Type { get; init; } = "text/plain; charset=utf-8";

        /// <summary>A Location header, for redirects.</summary>
        public string? Location { get; init; }

        public static Answer Redirect(string location) => new(302, "") { Location = location };

        public static Answer Ok(string body) => new(200, body);
    }
}
