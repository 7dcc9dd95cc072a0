using System.Collections.Concurrent;
using Haulway.Tests.Web;

namespace Haulway.Tests.Promo;

/// <summary>
/// The loopback test server answering with bytes (pages and pictures) from a table of paths, 404 for any
/// other path, and remembering every path asked for.
/// </summary>
internal sealed class PromoServer : IDisposable
{
    private readonly ConcurrentDictionary<string, LocalHttpServer.Answer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _asked = new();
    private readonly LocalHttpServer _server;

    public PromoServer()
    {
        _server = new LocalHttpServer(Answer);
    }

    public int Port => _server.Port;

    /// <summary>Paths requested so far, in order.</summary>
    public IReadOnlyList<string> Asked => [.. _asked];

    public string Url(string path) => _server.Url(path);

    /// <summary>A loopback address where nothing listens.</summary>
    public static string DeadUrl(string path) => LocalHttpServer.DeadUrl(path);

    public void Page(string path, string html) => _answers[path] = new LocalHttpServer.Answer(200, html) { Type = "text/html; charset=utf-8" };

    public void File(string path, byte[] body, string type = "application/octet-stream") =>
        _answers[path] = new LocalHttpServer.Answer(200, "") { Bytes = body, Type = type };

    public void Fail(string path, int status) => _answers[path] = new LocalHttpServer.Answer(status, "failed");

    public void Dispose() => _server.Dispose();

    private LocalHttpServer.Answer Answer(string path)
    {
        _asked.Enqueue(path);
        return _answers.TryGetValue(path, out var a) ? a : new LocalHttpServer.Answer(404, "not here");
    }
}
