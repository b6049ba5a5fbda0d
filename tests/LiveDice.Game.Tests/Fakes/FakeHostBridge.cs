using System.Collections.Concurrent;
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>A host bridge that records every method call; it can have no instance, or fail.</summary>
public sealed class FakeHostBridge : IHostBridge, IHostBridgeObject
{
    private readonly ConcurrentQueue<FakeBridgeCall> calls = new();

    /// <summary>When false, GetInstance returns nothing.</summary>
    public bool HasInstance { get; set; } = true;

    /// <summary>When set, GetInstance throws it.</summary>
    public Exception? GetInstanceFailure { get; set; }

    /// <summary>When set, every method call throws it (after being recorded).</summary>
    public Exception? CallFailure { get; set; }

    public int GetInstanceCalls { get; private set; }

    public IReadOnlyList<FakeBridgeCall> Calls => calls.ToList();

    public IHostBridgeObject? GetInstance()
    {
        GetInstanceCalls++;
        if (GetInstanceFailure is not null)
        {
            throw GetInstanceFailure;
        }

        return HasInstance ? this : null;
    }

    public void Call(string methodName, params string?[] arguments)
    {
        calls.Enqueue(new FakeBridgeCall(methodName, arguments.ToArray()));
        if (CallFailure is not null)
        {
            throw CallFailure;
        }
    }
}

public sealed record FakeBridgeCall(string Method, string?[] Arguments)
{
    public string? Argument => Arguments.Length > 0 ? Arguments[0] : null;
}
