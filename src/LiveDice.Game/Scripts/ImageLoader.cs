using System.Collections;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// Loads an avatar from its link into a round picture, through the shared cache, and hands it to its
/// <see cref="RoundedRawImage"/>. Decoding, shrinking and rounding run in the background; the cache and the
/// display are touched on the main thread only. A link that is empty, fails or is refused shows the
/// default avatar, so a seat never keeps the face of the player who sat there before.
/// </summary>
public sealed class ImageLoader : Behaviour
{
    public const int AvatarWidth = 128;

    public RoundedRawImage? imageDisplay;

    private string? url;
    private Routine? loading;

    /// <summary>The link of the last load started, for tests and tools.</summary>
    public string? Url => url;

    /// <summary>Starts the load routine on the loader's element. A load of the link already loading goes on; any other replaces it.</summary>
    public void LoadImageFromURL(string? url)
    {
        if (loading is { IsRunning: true })
        {
            if (string.Equals(this.url, url, StringComparison.Ordinal))
            {
                return;
            }

            loading.Stop();
        }

        this.url = url;
        loading = StartRoutine(Load(url));
    }

    private IEnumerator Load(string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            Show(null);
            yield break;
        }

        if (Utils.cachedTextures.TryGetValue(link, out var cached))
        {
            Show(cached);
            yield break;
        }

        // Not disposed: the download may still hold its token after the routine has ended.
        var cancel = new CancellationTokenSource();
        var pictures = GamePlatform.Current.Pictures;
        Prepared? prepared = null;
        var work = GamePlatform.Current.Background.Run(async () => prepared = await Prepare(pictures, link, cancel.Token).ConfigureAwait(false));
        try
        {
            yield return work;
        }
        finally
        {
            // Hidden or destroyed while downloading: the download is not wanted any more.
            if (!work.IsCompleted)
            {
                cancel.Cancel();
            }
        }

        if (prepared is null)
        {
            DeviceLog.Info("Lỗi khi tải ảnh: " + (work.Exception?.GetBaseException().Message ?? "cancelled"));
            Show(null);
            yield break;
        }

        if (prepared.DownloadError is { } error)
        {
            DeviceLog.Info("Lỗi khi tải ảnh: " + error);
            Show(null);
            yield break;
        }

        if (prepared.RoundingError is { } roundingError)
        {
            DeviceLog.Error("Error in CreateRoundedTexture method: " + roundingError);
        }

        if (Utils.cachedTextures.Count >= Utils.MAX_CACHED_TEXTURES)
        {
            Utils.cachedTextures.RemoveFirst();
        }

        Utils.cachedTextures.Store(link, prepared.Picture);
        Show(Utils.cachedTextures[link]);
    }

    private void Show(Picture? picture)
    {
        if (imageDisplay is not null)
        {
            imageDisplay.SetTexture(picture);
        }
    }

    /// <summary>Downloads, shrinks and rounds one picture; off the main thread, touching nothing shared.</summary>
    private static async Task<Prepared> Prepare(IPictureDownloader pictures, string link, CancellationToken cancel)
    {
        DownloadedPicture downloaded;
        try
        {
            downloaded = await pictures.DownloadAsync(link, cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return new Prepared(null, e.Message, null);
        }

        try
        {
            var source = new Picture(downloaded.Width, downloaded.Height, downloaded.Rgba);
            return new Prepared(Round(ResizeTexture(source, AvatarWidth)), null, null);
        }
        catch (Exception e)
        {
            return new Prepared(null, null, e.Message);
        }
    }

    /// <summary>Nearest-neighbour shrink to at most <paramref name="maxWidth"/> pixels wide; a picture that fits is returned itself.</summary>
    public static Picture ResizeTexture(Picture sourceTexture, int maxWidth)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        int w = sourceTexture.Width;
        int h = sourceTexture.Height;
        if (w <= maxWidth)
        {
            return sourceTexture;
        }

        // Single-precision throughout: 400 x 300 must give 128 x 96, as the float product rounds to 96.
        float scale = maxWidth / (float)w;
        int newH = (int)(scale * h);
        var resized = new Picture(maxWidth, newH);
        float fx = (w - 1) / (float)maxWidth;
        float fy = (h - 1) / (float)newH;
        var from = sourceTexture.Rgba;
        var to = resized.Rgba;
        for (int y = 0; y < newH; y++)
        {
            int sourceRow = (int)MathF.Floor(fy * y) * w;
            int targetRow = y * maxWidth;
            for (int x = 0; x < maxWidth; x++)
            {
                int s = (sourceRow + (int)MathF.Floor(fx * x)) * 4;
                int t = (targetRow + x) * 4;
                to[t] = from[s];
                to[t + 1] = from[s + 1];
                to[t + 2] = from[s + 2];
                to[t + 3] = from[s + 3];
            }
        }

        resized.Touch();
        return resized;
    }

    /// <summary>The centred square of the picture with everything outside its inscribed circle transparent; null on failure.</summary>
    public static Picture? CreateRoundedTexture(Picture originalTexture)
    {
        try
        {
            return Round(originalTexture);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CreateRoundedTexture method: " + e.Message);
            return null;
        }
    }

    private static Picture Round(Picture originalTexture)
    {
        ArgumentNullException.ThrowIfNull(originalTexture);
        int w = originalTexture.Width;
        int h = originalTexture.Height;
        int s = Math.Min(w, h);
        if (s <= 0)
        {
            throw new ArgumentException($"A {w}x{h} picture has no square to cut.", nameof(originalTexture));
        }

        int left = (w - s) / 2;
        int bottom = (h - s) / 2;
        var round = new Picture(s, s);
        var from = originalTexture.Rgba;
        var to = round.Rgba;
        float half = s / 2f;
        for (int y = 0; y < s; y++)
        {
            Buffer.BlockCopy(from, (((bottom + y) * w) + left) * 4, to, y * s * 4, s * 4);
            float dy = y - half;
            for (int x = 0; x < s; x++)
            {
                float dx = x - half;
                if (MathF.Sqrt((dy * dy) + (dx * dx)) > half)
                {
                    int t = ((y * s) + x) * 4;
                    to[t] = 0;
                    to[t + 1] = 0;
                    to[t + 2] = 0;
                    to[t + 3] = 0;
                }
            }
        }

        round.Touch();
        return round;
    }

    private sealed record Prepared(Picture? Picture, string? DownloadError, string? RoundingError);
}
