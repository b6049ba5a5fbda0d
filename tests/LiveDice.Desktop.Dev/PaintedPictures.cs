/*
 * Paints a picture from the name in its URL and flips the rows to bottom-up before handing it
 * over.
 */
using LiveDice.Backend.Http;
using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Dev;

/// <summary>The demo's pictures: any ".../avatars/ID.png" is the backend's painted picture for ID, without a network.</summary>
internal sealed class PaintedPictures : IPictureDownloader
{
    public Task<DownloadedPicture> DownloadAsync(string url, CancellationToken cancellationToken = default)
    {
        // AbsolutePath leaves out any query, so ".../avatars/bot-03.png?v=2" still gives "bot-03".
        var name = Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath);
        if (!url.Contains("/avatars/", StringComparison.Ordinal) || string.IsNullOrEmpty(name))
            return Task.FromException<DownloadedPicture>(new HttpRequestException("HTTP/1.1 404 Not Found"));
        var top = AvatarPainter.Paint(name);
        int size = AvatarPainter.Size, row = size * 4;
        // Row y moves to row size - 1 - y, at four bytes a pixel: the first row painted becomes
        // the last.
        var bottomUp = new byte[top.Length];
        for (int y = 0; y < size; y++)
            Buffer.BlockCopy(top, y * row, bottomUp, (size - 1 - y) * row, row);
        return Task.FromResult(new DownloadedPicture(size, size, bottomUp));
    }
}
