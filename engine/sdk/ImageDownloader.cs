using System.Net;

namespace Flushline.Engine.Sdk;

/// <summary>A web download of an image; a timed sequence may yield it to wait for its end.</summary>
public sealed class ImageDownload : CustomYieldInstruction
{
    private volatile bool _done;

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>The decoded image; null until done or when the download failed.</summary>
    public TextureHandle? Texture { get; private set; }
    /// <summary>Why the download failed; null on success.</summary>
    public string? Error { get; private set; }
    public override bool keepWaiting => !_done;

    internal ImageDownload(string url) { Url = url; }

    internal void Finish(TextureHandle? texture, string? error)
    {
        Texture = texture; Error = error;
        _done = true;
    }
}

/// <summary>
/// Downloads images over http or https with a time limit and a size limit, and keeps them only when they decode
/// (PNG). The time limit covers the whole download, body included (a server that drips a byte a second is cut at
/// the limit). Other schemes are refused before any request is made, and so is a redirect to one; redirects are
/// followed by hand, at most <see cref="MaxRedirects"/>.
/// </summary>
public sealed class ImageDownloader : IDisposable
{
    public const int MaxRedirects = 5;

    private readonly HttpClient _client;
    private readonly DownloadSettings _settings;

    public ImageDownloader(DownloadSettings settings, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _client = handler == null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(settings.TimeoutSeconds) })
            : new HttpClient(handler, disposeHandler: false);
        _client.Timeout = Timeout.InfiniteTimeSpan; // each download carries its own deadline, body included
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Flushline/1.0");
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>Starts a download; it completes off the main thread.</summary>
    public ImageDownload Download(string url)
    {
        var op = new ImageDownload(url ?? "");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            op.Finish(null, $"only http and https images are downloaded, not '{url}'");
            return op;
        }
        _ = RunAsync(uri, op);
        return op;
    }

    private async Task RunAsync(Uri uri, ImageDownload op)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(_settings.TimeoutSeconds));
        var token = deadline.Token;
        try
        {
            HttpResponseMessage response;
            for (int redirects = 0; ; redirects++)
            {
                response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if ((int)response.StatusCode is < 300 or >= 400 || response.Headers.Location == null) break;
                var next = response.Headers.Location.IsAbsoluteUri ? response.Headers.Location : new Uri(uri, response.Headers.Location);
                response.Dispose();
                if (!IsWeb(next)) { op.Finish(null, $"the server redirects to '{next}', which is not an http or https address"); return; }
                if (redirects == MaxRedirects) { op.Finish(null, $"more than {MaxRedirects} redirects"); return; }
                uri = next;
            }
            using (response)
            {
                if (!response.IsSuccessStatusCode) { op.Finish(null, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}"); return; }
                if (response.Content.Headers.ContentLength is long announced && announced > _settings.MaxBytes)
                { op.Finish(null, $"the image is {announced} bytes, more than the limit of {_settings.MaxBytes}"); return; }
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                using var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int n;
                while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + n > _settings.MaxBytes) { op.Finish(null, $"the image is more than the limit of {_settings.MaxBytes} bytes"); return; }
                    buffer.Write(chunk, 0, n);
                }
                var texture = PngDecoder.TryDecode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), out var error);
                op.Finish(texture, texture == null ? $"the download is not an image: {error}" : null);
            }
        }
        catch (OperationCanceledException) { op.Finish(null, $"the download took longer than {_settings.TimeoutSeconds} s"); }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or WebException)
        {
            op.Finish(null, $"the download failed: {e.Message}");
        }
    }

    public void Dispose() => _client.Dispose();
}
