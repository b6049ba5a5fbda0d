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
