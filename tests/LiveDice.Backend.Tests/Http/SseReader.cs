using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Threading.Channels;

namespace LiveDice.Backend.Tests.Http;

/// <summary>A raw stream reader for tests: the server's events, one by one, awaited with a timeout.</summary>
public sealed class SseReader : IAsyncDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly Channel<SseItem<string>> _items = Channel.CreateUnbounded<SseItem<string>>();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _pump;

    private SseReader(HttpResponseMessage response)
    {
        _response = response;
        _pump = Task.Run(PumpAsync);
    }

    public HttpResponseMessage Response => _response;

    public static async Task<SseReader> OpenAsync(HttpClient client, string relative, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, relative);
        request.Headers.Accept.ParseAdd("text/event-stream");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        return new SseReader(response);
    }

    private async Task PumpAsync()
    {
        try
        {
            var body = await _response.Content.ReadAsStreamAsync(_stop.Token);
            var parser = SseParser.Create(body, (_, data) => Encoding.UTF8.GetString(data));
            await foreach (var item in parser.EnumerateAsync(_stop.Token)) await _items.Writer.WriteAsync(item);
            _items.Writer.TryComplete();
        }
        catch (Exception e)
        {
            _items.Writer.TryComplete(e);
        }
    }

    /// <summary>The next event other than a keep-alive.</summary>
    public async Task<SseItem<string>> NextAsync(bool skipKeepAlive = true)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var item = await _items.Reader.ReadAsync(timeout.Token);
            if (skipKeepAlive && item.EventType == "keep-alive") continue;
            return item;
        }
    }

    /// <summary>Every event (keep-alives aside) until none has come for <paramref name="quiet"/>.</summary>
    public async Task<List<SseItem<string>>> DrainAsync(TimeSpan quiet)
    {
        var seen = new List<SseItem<string>>();
        while (true)
        {
            using var wait = new CancellationTokenSource(quiet);
            try
            {
                var item = await _items.Reader.ReadAsync(wait.Token);
                if (item.EventType != "keep-alive") seen.Add(item);
            }
            catch (OperationCanceledException)
            {
                return seen;
            }
        }
    }

    /// <summary>The location as the events read so far through <see cref="UntilAsync"/> build it (starting from the first put).</summary>
    public LiveDice.Backend.Tree.TreeValue? Mirror { get; private set; }

    /// <summary>
    /// Reads events, applying each put and patch to <see cref="Mirror"/>, until the mirror equals
    /// <paramref name="expectedJson"/>; returns the events read. A server may send one change as
    /// several events or several changes as one, so a test of what a client ends up with waits for that.
    /// </summary>
    public async Task<List<SseItem<string>>> UntilAsync(string expectedJson)
    {
        var expected = LiveDice.Backend.Tree.TreeValue.Parse(expectedJson);
        var seen = new List<SseItem<string>>();
        while (!LiveDice.Backend.Tree.TreeValue.AreEqual(Mirror, expected))
        {
            SseItem<string> item;
            try
            {
                item = await NextAsync();
            }
            catch (OperationCanceledException)
            {
                throw new Xunit.Sdk.XunitException($"The stream reached {LiveDice.Backend.Tree.TreeValue.ToJson(Mirror)}, not {expectedJson}, after {string.Join(", ", seen.Select(e => e.EventType + " " + e.Data))}");
            }
            seen.Add(item);
            Apply(item);
        }
        return seen;
    }

    private void Apply(SseItem<string> item)
    {
        if (item.EventType is not ("put" or "patch")) return;
        using var document = System.Text.Json.JsonDocument.Parse(item.Data);
        var at = LiveDice.Backend.Tree.TreePath.Parse(document.RootElement.GetProperty("path").GetString()!);
        var data = document.RootElement.GetProperty("data");
        if (item.EventType == "put")
        {
            Mirror = LiveDice.Backend.Tree.TreeValue.SetAt(Mirror, at, LiveDice.Backend.Tree.TreeValue.FromJson(data));
            return;
        }
        foreach (var entry in data.EnumerateObject())
            Mirror = LiveDice.Backend.Tree.TreeValue.SetAt(Mirror, at.Child(entry.Name), LiveDice.Backend.Tree.TreeValue.FromJson(entry.Value));
    }

    /// <summary>True when the server ends the stream (within the timeout).</summary>
    public async Task<bool> EndsAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (await _items.Reader.WaitToReadAsync(timeout.Token))
            {
                _items.Reader.TryRead(out _);
            }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception)
        {
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _response.Dispose();
        try
        {
            await _pump;
        }
        catch (OperationCanceledException)
        {
        }
    }
}
