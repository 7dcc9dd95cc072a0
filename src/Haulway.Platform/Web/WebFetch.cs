using System.Globalization;
using System.Net;
using System.Text;

namespace Haulway.Platform.Web;

/// <summary>
/// One HTTP GET, started by <see cref="Get(string)"/> and polled each frame. The request runs on a worker with a
/// time-out ("web.timeout" seconds, 10 by default); its result is handed to the frame loop at the start
/// of a frame, so <see cref="IsDone"/>, <see cref="Error"/>, <see cref="Text"/> and <see cref="Bytes"/>
/// never change in the middle of a frame. Only http and https addresses are fetched.
/// </summary>
public sealed class WebFetch
{
    public const string TimeoutSetting = "web.timeout";
    public const string MaxBytesSetting = "web.max_bytes";

    private const double DefaultTimeoutSeconds = 10;

    /// <summary>Redirects followed before a fetch gives up; each one must lead to http or https again.</summary>
    public const int MaxRedirects = 5;
    private const int DefaultMaxBytes = 8 * 1024 * 1024;

    // One client for the process: connections are pooled, and DNS changes are picked up by the lifetime.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,

        // Redirects are followed here, one by one, so each new address passes the same check as the first.
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { { "User-Agent", "Haulway/1.0" } },
    };

    private byte[] _bytes = [];
    private string? _text;

    private WebFetch(string url)
    {
        Url = url;
    }

    public string Url { get; }

    /// <summary>True once the fetch has ended, well or badly.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the fetch failed (address, connection, time-out, HTTP status), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body as bytes; empty until done and after a failure.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body as UTF-8 text; "" until done and after a failure.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    /// <summary>Starts fetching <paramref name="url"/>. An address that is not http or https fails without any traffic.</summary>
    public static WebFetch Get(string url) => Get(url, 0);

    /// <summary>As <see cref="Get(string)"/>, reading at most <paramref name="maxBytes"/> of the answer (0: the "web.max_bytes" setting).</summary>
    public static WebFetch Get(string url, int maxBytes)
    {
        var engine = Engine.Require();
        var fetch = new WebFetch(url ?? "");
        if (!TryParseHttpUrl(fetch.Url, out var uri))
        {
            var reason = string.IsNullOrWhiteSpace(url) ? "no address was given" : $"\"{url}\" is not an http or https address";
            engine.Post(() => fetch.Finish(null, 0, $"Refused: {reason}."));
            return fetch;
        }

        var timeout = engine.Settings.GetDouble(TimeoutSetting, DefaultTimeoutSeconds);
        if (!(timeout > 0) || timeout > 3600)
        {
            timeout = DefaultTimeoutSeconds;
        }

        if (maxBytes <= 0)
        {
            maxBytes = engine.Settings.GetInt(MaxBytesSetting, DefaultMaxBytes);
        }

        if (maxBytes <= 0)
        {
            maxBytes = DefaultMaxBytes;
        }

        _ = engine.Background.Run(() => Run(engine, fetch, uri, TimeSpan.FromSeconds(timeout), maxBytes));
        return fetch;
    }

    /// <summary>An absolute http or https address with a host; anything else (files, data, scripts) is refused.</summary>
    public static bool TryParseHttpUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url))
        {
            return false;
        }

        foreach (var c in url)
        {
            // Blanks and control characters are never part of a well-formed address.
            if (c <= ' ' || c == '\u007f')
            {
                return false;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    private static async Task Run(Engine engine, WebFetch fetch, Uri uri, TimeSpan timeout, int maxBytes)
    {
        byte[]? body = null;
        var status = 0;
        string? error = null;
        using var cts = new CancellationTokenSource(timeout);
        HttpResponseMessage? response = null;
        try
        {
            var current = uri;
            for (var redirects = 0; ; redirects++)
            {
                response = await Client.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (status is < 300 or > 399 || !response.Headers.TryGetValues("Location", out var locations))
                {
                    break;
                }

                var location = locations.FirstOrDefault() ?? "";
                response.Dispose();
                response = null;
                if (redirects >= MaxRedirects)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"More than {MaxRedirects} redirects.");
                    break;
                }

                if (!Uri.TryCreate(current, location, out var next) || !TryParseHttpUrl(next.AbsoluteUri, out next))
                {
                    error = $"Refused a redirect to \"{Shorten(location)}\": only http and https addresses are followed.";
                    break;
                }

                current = next;
            }

            // A refused redirect has said why already and left no answer to read.
            if (error is not null || response is null)
            {
                error ??= "The fetch ended without an answer.";
            }
            else if (!response.IsSuccessStatusCode)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"HTTP {status} {response.ReasonPhrase}").TrimEnd();
            }
            else if (response.Content.Headers.ContentLength > maxBytes)
            {
                error = $"The answer is larger than {maxBytes} bytes.";
            }
            else
            {
                body = await ReadLimited(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
                if (body is null)
                {
                    error = $"The answer is larger than {maxBytes} bytes.";
                }
            }
        }
        catch (OperationCanceledException)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"Timed out after {timeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            error = $"Connection failed: {e.Message}";
        }
        catch (Exception e)
        {
            // Whatever the server answers, the fetch ends: a caller waiting on it must never wait forever.
            error = $"The fetch failed: {e.Message}";
        }
        finally
        {
            response?.Dispose();
        }

        engine.Post(() => fetch.Finish(body, status, error));
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : string.Concat(text.AsSpan(0, 200), "...");

    private static async Task<byte[]?> ReadLimited(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + n > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }
    }

    private void Finish(byte[]? body, int status, string? error)
    {
        StatusCode = status;
        Error = error;
        _bytes = error is null && body is not null ? body : [];
        _text = null;
        IsDone = true;
    }
}
