using LiveDice.Game.Platform;
using SkiaSharp;

namespace LiveDice.Desktop.Host;

/// <summary>Downloads pictures (avatars) over HTTP and decodes them (PNG, JPEG, WebP, GIF) into RGBA, row 0 at the bottom.</summary>
public sealed class PictureDownloader(HttpClient http) : IPictureDownloader
{
    /// <summary>Pictures larger than this are refused: an avatar is small.</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    public async Task<DownloadedPicture> DownloadAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException($"not a picture address: {url}");
        using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > MaxBytes)
            throw new InvalidOperationException("the picture is too large");
        var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        if (bytes.Length > MaxBytes)
            throw new InvalidOperationException("the picture is too large");
        return Decode(bytes);
    }

    /// <summary>Decodes an encoded picture into straight-alpha RGBA rows, bottom row first.</summary>
    public static DownloadedPicture Decode(byte[] encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidOperationException("the picture cannot be decoded");
        // Straight alpha, as the game's pictures are: decoding to premultiplied would darken soft edges twice.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var rgba = SKBitmap.Decode(codec, info) ?? throw new InvalidOperationException("the picture cannot be decoded");
        var top = rgba.Bytes;
        int row = info.Width * 4;
        var bottomUp = new byte[top.Length];
        for (int y = 0; y < info.Height; y++)
            Buffer.BlockCopy(top, y * row, bottomUp, (info.Height - 1 - y) * row, row);
        return new DownloadedPicture(info.Width, info.Height, bottomUp);
    }
}
