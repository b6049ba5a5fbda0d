using System.Globalization;
using System.Runtime.InteropServices;
using LiveDice.Game.Platform;
using SkiaSharp;

namespace LiveDice.Desktop.Host;

/// <summary>
/// Downloads pictures (avatars) over HTTP(S) and decodes them (PNG, JPEG, WebP, GIF) into RGBA, row 0 at the
/// bottom. Links come from other players, so nothing about a body is trusted: the bytes are counted as they
/// arrive, the size in pixels is read from the header and checked before anything is decoded, the whole
/// download has a deadline, and redirects are few.
/// </summary>
public sealed class PictureDownloader : IPictureDownloader, IDisposable
{
    /// <summary>Bodies larger than this are refused: an avatar is small.</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    /// <summary>Pictures with more pixels than this (2048 × 2048) are refused before decoding.</summary>
    public const long MaxPixels = 2048L * 2048;

    public const int MaxRedirects = 3;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly bool _ownsClient;
    private readonly TimeSpan _timeout;

    /// <summary>Downloads through <paramref name="http"/>, which the caller owns and configures.</summary>
    public PictureDownloader(HttpClient http, TimeSpan? timeout = null)
        : this(http, ownsClient: false, timeout)
    {
    }

    private PictureDownloader(HttpClient http, bool ownsClient, TimeSpan? timeout)
    {
        _http = http;
        _ownsClient = ownsClient;
        _timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>A downloader with a client of its own: at most <see cref="MaxRedirects"/> redirects, no compressed transfer (no decompression bombs).</summary>
    public static PictureDownloader Create(TimeSpan? timeout = null)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            ConnectTimeout = timeout ?? DefaultTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("LiveDice/1.0");
        return new PictureDownloader(http, ownsClient: true, timeout);
    }

    public async Task<DownloadedPicture> DownloadAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException("not a picture address: " + Shown(url));

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(_timeout);
        byte[] bytes;
        try
        {
            bytes = await ReadBodyAsync(address, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"the picture did not arrive within {_timeout.TotalSeconds:0.#} s"));
        }

        return Decode(bytes);
    }

    private async Task<byte[]> ReadBodyAsync(Uri address, CancellationToken cancel)
    {
        using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException(string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}"));
        if (response.Content.Headers.ContentLength > MaxBytes)
            throw new InvalidOperationException("the picture is too large");

        // The length header may lie or be missing: count what actually arrives.
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            int read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0)
                break;
            if (copy.Length + read > MaxBytes)
                throw new InvalidOperationException("the picture is too large");
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    /// <summary>Decodes an encoded picture into straight-alpha RGBA rows, bottom row first; refuses oversized and incomplete pictures.</summary>
    public static DownloadedPicture Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidOperationException("the picture cannot be decoded");
        int width = codec.Info.Width, height = codec.Info.Height;
        if (width <= 0 || height <= 0)
            throw new InvalidOperationException("the picture cannot be decoded");
        if ((long)width * height > MaxPixels)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"the picture is too large ({width} x {height} pixels)"));

        // Straight alpha, as the game's pictures are: decoding to premultiplied would darken soft edges twice.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var top = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(top, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        // A cut-off body decodes only partly (the rest grey): that is no picture of the player.
        if (result != SKCodecResult.Success)
            throw new InvalidOperationException("the picture cannot be decoded (" + result + ")");

        int row = width * 4;
        var bottomUp = new byte[top.Length];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(top, y * row, bottomUp, (height - 1 - y) * row, row);
        return new DownloadedPicture(width, height, bottomUp);
    }

    public void Dispose()
    {
        if (_ownsClient)
            _http.Dispose();
    }

    /// <summary>A link for an error line: its start only, with no control characters.</summary>
    private static string Shown(string? url)
    {
        if (url is null)
            return "(none)";
        var cut = url.Length > 80 ? url[..80] + "..." : url;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
