using System.Net;
using System.Security.Cryptography;
using System.Text;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Settings;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;
using StbImageSharp;

namespace Skyrowan.Platform;

/// <summary>
/// Web requests on the desktop: http(s) addresses through one <see cref="HttpClient"/>, "file:"
/// addresses from the local disk, each on the thread pool so the frame loop never waits. Every request
/// has a time limit for the whole answer and a size cap (settings); images are decoded here with
/// StbImageSharp, off the frame loop, after <see cref="InputLimits.TryCheckImage"/> has checked their
/// stated size against a pixel cap and their PNG chunks against the data's length. Other schemes fail.
/// <para>
/// Headless runs (tests, scenario scripts) settle: added to the runtime as a frame system, the end of
/// each frame waits until the requests started so far have ended, so a run sees the same frames every
/// time. In a window nothing waits.
/// </para>
/// </summary>
public sealed class DesktopWebRequests : IWebRequests, IFrameSystem, IDisposable
{
    private readonly HttpClient http;
    private readonly WebRequestOptions options;
    private readonly CancellationTokenSource stopping = new();
    private readonly Dictionary<string, TextureImage> decoded = new(StringComparer.Ordinal);
    private readonly Queue<string> decodedOrder = new();
    private bool disposed;

    /// <summary>How many decoded images are kept for reuse (by content).</summary>
    public const int DecodedImagesKept = 32;

    /// <summary>Most redirects one request follows.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// Longest side of a decoded banner, in pixels: the largest banner view is 300 UI units wide, drawn at up
    /// to twice that on a 4K screen. A larger image is scaled down to this as it is decoded, so what it costs
    /// in memory is bounded by what a view shows, not by what the file states.
    /// </summary>
    public const int MaxImageSide = 768;

    /// <summary>Memory the decoded images kept for reuse may take together: 64 MiB.</summary>
    public const long DecodedBudgetBytes = 64L * 1024 * 1024;

    private long decodedBytes;

    private readonly bool settleEachFrame;
    private readonly List<Task> pending = [];

    public DesktopWebRequests(WebRequestOptions options, bool settleEachFrame = false)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.settleEachFrame = settleEachFrame;
        http = new HttpClient(new SocketsHttpHandler
        {
            // Redirects are followed here, not by the handler: only to http(s), at most MaxRedirects hops.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = options.Timeout,
        })
        {
            // The per-request limit below covers the headers and the body alike.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Skyrowan/1.0");
    }

    public IWebRequest Get(string address) => Start(address, decodeImage: false);

    public IWebRequest GetTexture(string address) => Start(address, decodeImage: true);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        stopping.Cancel();
        http.Dispose();
        stopping.Dispose();
    }

    /// <summary>Headless: waits for the requests started so far (each ends by its time limit at the latest).</summary>
    public void EndOfFrame()
    {
        if (!settleEachFrame)
            return;
        Task[] waiting;
        lock (pending)
        {
            pending.RemoveAll(t => t.IsCompleted);
            waiting = [.. pending];
        }
        if (waiting.Length > 0)
            Task.WaitAll(waiting, options.Timeout + TimeSpan.FromSeconds(1));
    }

    private Request Start(string address, bool decodeImage)
    {
        var request = new Request(decodeImage);
        var task = Task.Run(() => RunAsync(request, address ?? string.Empty));
        if (settleEachFrame)
        {
            lock (pending)
                pending.Add(task);
        }
        return request;
    }

    private async Task RunAsync(Request request, string address)
    {
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            limit.CancelAfter(options.Timeout);
            byte[] bytes;
            try
            {
                bytes = await FetchAsync(address, limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
            {
                request.Fail($"timed out after {options.Timeout.TotalSeconds:0.#} s");
                return;
            }
            request.Succeed(bytes, request.DecodeImage ? Decode(bytes) : null);
        }
        catch (RequestFailed ex)
        {
            request.Fail(ex.Message);
        }
        catch (HttpRequestException ex)
        {
            request.Fail("connection failed: " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or OperationCanceledException)
        {
            request.Fail(ex.Message);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever else a server's answer or a handler throws is this request's failure, never the game's.
            request.Fail($"{ex.GetType().Name}: {ex.Message}");
        }
    }

    private async Task<byte[]> FetchAsync(string address, CancellationToken token)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !address.Contains(':', StringComparison.Ordinal))
            throw new RequestFailed("not an absolute address");
        if (uri.IsFile)
            return await ReadFileAsync(uri.LocalPath, token).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new RequestFailed($"unsupported address scheme \"{uri.Scheme}\"");
        for (var hop = 0; ; hop++)
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (IsRedirect(response.StatusCode))
            {
                if (hop >= MaxRedirects)
                    throw new RequestFailed($"more than {MaxRedirects} redirects");
                uri = RedirectTarget(uri, response);
                continue;
            }
            if (!response.IsSuccessStatusCode)
                throw new RequestFailed($"HTTP {(int)response.StatusCode} ({response.ReasonPhrase})");
            if (response.Content.Headers.ContentLength is { } length && length > options.MaxBytes)
                throw new RequestFailed($"the answer is larger than {options.MaxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReadCappedAsync(body, token).ConfigureAwait(false);
        }
    }

    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Where a redirect points, resolved against the address that answered; only http(s) is followed.</summary>
    private static Uri RedirectTarget(Uri from, HttpResponseMessage response)
    {
        var location = response.Headers.Location
            ?? throw new RequestFailed($"HTTP {(int)response.StatusCode} redirect without a location");
        if (!location.IsAbsoluteUri && !Uri.TryCreate(from, location, out location))
            throw new RequestFailed("a redirect to an address that cannot be read");
        if (location.Scheme != Uri.UriSchemeHttp && location.Scheme != Uri.UriSchemeHttps)
            throw new RequestFailed($"a redirect to the address scheme \"{location.Scheme}\" was refused (only http and https are followed)");
        return location;
    }

    private Task<byte[]> ReadFileAsync(string path, CancellationToken token) => Task.Run(() =>
    {
        // The common capped reader: a FIFO or a device named by a file: address is refused, never waited on.
        var file = new FileInfo(path);
        if (!file.Exists && !Directory.Exists(path))
            throw new RequestFailed("file not found");
        // The length a file reports is only a first answer (0 for a device): the reader caps what it reads.
        if (file.Exists && file.Length > options.MaxBytes)
            throw new RequestFailed($"the file is larger than {options.MaxBytes} bytes");
        if (!InputLimits.TryReadFile(path, (int)Math.Min(options.MaxBytes, int.MaxValue - 1), out var bytes, out var problem))
            throw new RequestFailed(problem);
        return bytes;
    }, token);

    private async Task<byte[]> ReadCappedAsync(Stream stream, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
                return buffer.ToArray();
            if (buffer.Length + n > options.MaxBytes)
                throw new RequestFailed($"the answer is larger than {options.MaxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>
    /// The image of <paramref name="bytes"/>. The same bytes give the same image object for as long as it
    /// is among the last <see cref="DecodedImagesKept"/> decoded: every scene's manager loads its banners
    /// afresh, and the renderer, which uploads each image object once, then draws them from one texture.
    /// </summary>
    private TextureImage Decode(byte[] bytes)
    {
        var key = Convert.ToHexString(SHA256.HashData(bytes));
        lock (decoded)
        {
            if (decoded.TryGetValue(key, out var known))
                return known;
        }
        var image = DecodeNew(bytes);
        lock (decoded)
        {
            if (decoded.TryGetValue(key, out var raced))
                return raced;
            decoded[key] = image;
            decodedOrder.Enqueue(key);
            decodedBytes += image.Rgba.Length;
            while (decodedOrder.Count > DecodedImagesKept || (decodedBytes > DecodedBudgetBytes && decodedOrder.Count > 1))
            {
                if (decoded.Remove(decodedOrder.Dequeue(), out var dropped))
                    decodedBytes -= dropped.Rgba.Length;
            }
        }
        return image;
    }

    private TextureImage DecodeNew(byte[] bytes)
    {
        // The decoder trusts the sizes the data states; the check reads them first, so a broken or huge
        // image is refused here instead of making the decoder allocate what it claims.
        if (!InputLimits.TryCheckImage(bytes, options.MaxPixels, out var problem))
            throw new RequestFailed("the image was refused: " + problem);
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return ImageScaling.FitWithin(image.Width, image.Height, image.Data, MaxImageSide);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports broken data with plain exceptions of several kinds.
            throw new RequestFailed("the image could not be decoded: " + ex.Message);
        }
    }

    private sealed class RequestFailed(string message) : Exception(message);

    /// <summary>One request's results, written once by the worker before <see cref="IsDone"/> turns true.</summary>
    private sealed class Request(bool decodeImage) : IWebRequest
    {
        private volatile bool done;

        public bool DecodeImage { get; } = decodeImage;

        public bool IsDone => done;

        public bool KeepWaiting => !done;

        public string Error { get; private set; } = string.Empty;

        public string Text { get; private set; } = string.Empty;

        public byte[] Bytes { get; private set; } = [];

        public TextureImage? Texture { get; private set; }

        public void Succeed(byte[] bytes, TextureImage? texture)
        {
            Bytes = bytes;
            var text = Encoding.UTF8.GetString(bytes);
            Text = text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
            Texture = texture;
            done = true;
        }

        public void Fail(string error)
        {
            // Reasons may quote the server; keep them to one printable line for the log.
            Error = string.IsNullOrEmpty(error) ? "failed" : string.Concat(error.Select(c => char.IsControl(c) ? ' ' : c));
            Texture = DecodeImage ? BannerPlaceholder.Image : null;
            done = true;
        }
    }
}
