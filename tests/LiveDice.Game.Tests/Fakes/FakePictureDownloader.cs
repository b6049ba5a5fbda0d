/*
 * Maps each link to a function that makes the download's task, so a test can register a picture, a
 * failure or a pending download before the game asks. Registering a link again replaces its
 * earlier outcome for later requests.
 */
using System.Collections.Concurrent;
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>Pictures by link, as the test registers them; any other link fails like a 404.</summary>
public sealed class FakePictureDownloader : IPictureDownloader
{
    private readonly ConcurrentDictionary<string, Func<Task<DownloadedPicture>>> pictures = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();

    public IReadOnlyList<string> Requests => requests.ToList();

    public void Add(string url, DownloadedPicture picture) => pictures[url] = () => Task.FromResult(picture);

    public void Fail(string url, string errorText) => pictures[url] = () => Task.FromException<DownloadedPicture>(new HttpRequestException(errorText));

    /// <summary>
    /// The caller completes the returned source to end the download. Continuations run
    /// asynchronously, so the code awaiting it may not have finished when SetResult returns.
    /// </summary>
    public TaskCompletionSource<DownloadedPicture> Hold(string url)
    {
        var source = new TaskCompletionSource<DownloadedPicture>(TaskCreationOptions.RunContinuationsAsynchronously);
        pictures[url] = () => source.Task;
        return source;
    }

    /// <summary>A width × height picture filled with one colour.</summary>
    public static DownloadedPicture Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        // Four bytes per pixel in red, green, blue, alpha order; a 2 × 3 picture takes 24 bytes.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }

        return new DownloadedPicture(width, height, rgba);
    }

    public Task<DownloadedPicture> DownloadAsync(string url, CancellationToken cancellationToken = default)
    {
        // Recorded before the lookup, so requests for unknown or failing links are listed too.
        requests.Enqueue(url);
        return pictures.TryGetValue(url, out var make)
            ? make()
            : Task.FromException<DownloadedPicture>(new HttpRequestException("HTTP/1.1 404 Not Found"));
    }
}
