/*
 * Checks that one stalled stream client is dropped without costing another client any events. A
 * raw socket opens a stream and never reads it, while an SseReader follows the same location. The
 * test writes to the tree and reads the healthy stream in step, then waits for the server's stream
 * count to fall and for the log line.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using LiveDice.Backend.Http;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Http;

public sealed class SlowClientTests
{
    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_and_the_others_get_every_event()
    {
        await using var f = await ServerFixture.StartAsync(new HttpServerSettings { ClientBufferEvents = 16 });
        const string path = "livestream/roomGameScore/players";

        // A reader that asks for the stream and then never reads: tiny socket buffers fill at once.
        using var stalled = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 1024 };
        await stalled.ConnectAsync(f.Server.BaseAddress.Host, f.Server.BaseAddress.Port);
        // The request is written by hand because an HttpClient would read the response in the
        // background and keep the connection draining.
        var request = $"GET /{path}.json HTTP/1.1\r\nHost: {f.Server.BaseAddress.Authority}\r\nAccept: text/event-stream\r\nAuthorization: Bearer {f.AliceToken}\r\n\r\n";
        await stalled.SendAsync(Encoding.ASCII.GetBytes(request));

        await using var healthy = await SseReader.OpenAsync(f.Client, path + ".json", f.BobToken);
        // Takes the initial put, so the first event read in the loop belongs to write 0.
        await healthy.NextAsync();
        // Both streams must be registered before the writes start, or the stalled one could miss
        // the load meant to overflow it.
        await WaitUntil(() => f.Server.StreamCount == 2);

        var padding = new string('x', 16 * 1024);
        // 600 writes of 16 KiB are about 9.8 million characters of padding.
        const int writes = 600;
        // Every write reaches the healthy client, in order, while the stalled one falls behind.
        for (var i = 0; i < writes; i++)
        {
            f.Tree.Set($"{path}/p{i % 50}", TreeValue.Object(("n", TreeValue.From(i)), ("pad", TreeValue.From(padding))));
            var item = await healthy.NextAsync();
            Assert.Equal("put", item.EventType);
            Assert.Equal(i, (int)JsonNode.Parse(item.Data)!["data"]!["n"]!);
        }
        await WaitUntil(() => f.Server.StreamCount == 1);
        Assert.Contains(f.Logs.Lines, l => l.Contains("Dropped a stream", StringComparison.Ordinal));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition()) await Task.Delay(5, timeout.Token);
    }
}
