using System.Collections.Concurrent;
using System.Text;
using LiveDice.Game.Platform;
using Newtonsoft.Json.Linq;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>
/// A callable-functions client that records every call with its data and answers as the test says:
/// a fixed answer per name, a failure per name, or a held call that the test completes later.
/// Unconfigured names answer null.
/// </summary>
public sealed class FakeFunctions : IFunctionsClient
{
    private readonly ConcurrentQueue<FakeCall> calls = new();
    private readonly ConcurrentDictionary<string, Func<object?, Task<object?>>> behaviours = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim callSignal = new(0);

    public IReadOnlyList<FakeCall> Calls => calls.ToList();

    public IReadOnlyList<FakeCall> CallsOf(string name) => Calls.Where(c => c.Name == name).ToList();

    public void Answer(string name, object? data) => behaviours[name] = _ => Task.FromResult(data);

    public void Answer(string name, Func<object?, object?> answer) => behaviours[name] = d => Task.FromResult(answer(d));

    public void Fail(string name, Exception failure) => behaviours[name] = _ => Task.FromException<object?>(failure);

    /// <summary>Throws synchronously from CallAsync itself, as a broken client might.</summary>
    public void Throw(string name, Exception failure) => behaviours[name] = _ => throw failure;

    /// <summary>Every later call of <paramref name="name"/> waits on the returned source.</summary>
    public TaskCompletionSource<object?> Hold(string name)
    {
        var source = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        behaviours[name] = _ => source.Task;
        return source;
    }

    public Task<object?> CallAsync(string name, object? data, CancellationToken cancellationToken = default)
    {
        calls.Enqueue(new FakeCall(name, data));
        callSignal.Release();
        return behaviours.TryGetValue(name, out var behaviour) ? behaviour(data) : Task.FromResult<object?>(null);
    }

    /// <summary>Waits (without polling) until at least <paramref name="count"/> calls have been made.</summary>
    public async Task WaitForCallsAsync(int count, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        while (calls.Count < count)
        {
            if (!await callSignal.WaitAsync(limit).ConfigureAwait(false))
            {
                throw new TimeoutException($"Expected {count} calls, saw {calls.Count}.");
            }
        }
    }
}

/// <summary>One recorded call.</summary>
public sealed record FakeCall(string Name, object? Data)
{
    /// <summary>The "parameters" value of the envelope, decoded from Base64 and UTF-8; null without one.</summary>
    public string? DecodedParameters =>
        Data is IDictionary<string, object?> map && map.TryGetValue("parameters", out var p) && p is string text
            ? Encoding.UTF8.GetString(Convert.FromBase64String(text))
            : null;

    public JObject ParametersObject => JObject.Parse(DecodedParameters ?? throw new InvalidOperationException("No parameters."));
}
