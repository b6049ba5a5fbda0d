/*
 * Stands in for the network below an HttpClient. A test queues answers with the chainable Then
 * methods, and SendAsync records each request, signals SeenAsync, and takes one answer in queue
 * order. An answer is a function of the request and its cancellation token, so it can be a
 * finished response, a stream that ends, or a stream that stays open. Queues and a semaphore carry
 * the data between the sending and the testing threads.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace LiveDice.Connect.Tests.Http;

/// <summary>Answers each request with the next canned response, and remembers the requests.</summary>
public sealed class CannedHandler : HttpMessageHandler
{
    private readonly ConcurrentQueue<Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>> _answers = new();
    private readonly ConcurrentQueue<(Uri Uri, string? Authorization, string? Body, string? ContentType)> _requests = new();
    private readonly SemaphoreSlim _arrived = new(0);

    public IReadOnlyList<(Uri Uri, string? Authorization, string? Body, string? ContentType)> Requests => [.. _requests];

    /// <summary>
    /// Each answer serves one request; to answer a retry as well, queue a second one.
    /// </summary>
    public CannedHandler Then(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer)
    {
        _answers.Enqueue(answer);
        return this;
    }

    public CannedHandler ThenStream(string sse) => Then((_, _) => Task.FromResult(Stream(sse)));

    public CannedHandler ThenStatus(HttpStatusCode status, string body = "{}") =>
        Then((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") }));

    /// <summary>A stream that stays open until the request is cancelled.</summary>
    public CannedHandler ThenStreamThenHang(string sse) => Then((_, ct) =>
        Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new HangingContent(sse, ct) }));

    public static HttpResponseMessage Stream(string sse)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(sse));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/event-stream");
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
    }

    /// <summary>Waits until the handler has seen this many requests.</summary>
    public async Task SeenAsync(int count)
    {
        // The count is checked again after every signal, so signals left from earlier requests
        // only cost an extra turn. After 10 s the wait throws OperationCanceledException.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (_requests.Count < count) await _arrived.WaitAsync(timeout.Token);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Read to text now, because the sender may dispose the request once the call is over.
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        // Recorded before the signal below, so a woken SeenAsync already finds this request in the
        // count.
        _requests.Enqueue((request.RequestUri!, request.Headers.Authorization?.ToString(), body, request.Content?.Headers.ContentType?.ToString()));
        _arrived.Release();
        // The endless delay can end only by a cancellation exception, so the line after this block
        // runs only with a dequeued answer.
        if (!_answers.TryDequeue(out var answer))
        {
            // Out of answers: hang like a server that does not answer.
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
        return await answer!(request, cancellationToken);
    }

    private sealed class HangingContent : HttpContent
    {
        private readonly string _sse;
        private readonly CancellationToken _ct;

        public HangingContent(string sse, CancellationToken ct)
        {
            _sse = sse;
            _ct = ct;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/event-stream");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(Encoding.UTF8.GetBytes(_sse), _ct);
            await Task.Delay(Timeout.Infinite, _ct);
        }

        /// <summary>
        /// The base method would first buffer the whole body through SerializeToStreamAsync, which
        /// does not finish before cancellation, so a reader would see no event. The pipe hands over
        /// the text at once and then stays open.
        /// </summary>
        protected override Task<Stream> CreateContentReadStreamAsync()
        {
            var pipe = new System.IO.Pipelines.Pipe();
            _ = Task.Run(async () =>
            {
                await pipe.Writer.WriteAsync(Encoding.UTF8.GetBytes(_sse));
                try
                {
                    await Task.Delay(Timeout.Infinite, _ct);
                }
                catch (OperationCanceledException)
                {
                }
                // Cancellation is swallowed above, so the reader meets a normal end of stream
                // instead of an exception.
                await pipe.Writer.CompleteAsync();
            });
            return Task.FromResult(pipe.Reader.AsStream());
        }

        /// <summary>
        /// The length is reported as unknown, since the body has no end until it is cancelled.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
