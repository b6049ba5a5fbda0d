namespace LiveDice.Game.Platform;

/// <summary>
/// Downloads a picture from a link and decodes it (PNG, JPEG, WebP, GIF...) into RGBA pixels.
/// A connection error, an HTTP error status or an undecodable body ends the task with an exception whose
/// message is the error text.
/// </summary>
public interface IPictureDownloader
{
    Task<DownloadedPicture> DownloadAsync(string url, CancellationToken cancellationToken = default);
}
