using LiveDice.Backend.Functions;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.InProcess;

/// <summary>
/// The game's callable functions on the backend's dispatcher in the same process. Each call runs
/// as a task with the signed-in user's token, carries its data as JSON both ways (so nothing is
/// shared with the backend), fails with a <see cref="FunctionsException"/> of the backend's status,
/// and gives up after 70 s.
/// </summary>
public sealed class InProcessFunctions : IFunctionsClient
{
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(70);

    private readonly FunctionDispatcher _dispatcher;
    private readonly Func<string?> _token;

    /// <param name="token">The signed-in user's token, asked at each call (null calls without one).</param>
    public InProcessFunctions(FunctionDispatcher dispatcher, Func<string?> token)
    {
        _dispatcher = dispatcher;
        _token = token;
    }

    public Task<object?> CallAsync(string name, object? data, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        var json = PlainJson.Write(data);
        return Task.Run(async () =>
        {
            CallableOutcome outcome;
            try
            {
                outcome = await _dispatcher.InvokeAsync(name, _token(), json, cancellationToken).WaitAsync(CallTimeout, cancellationToken).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                throw new FunctionsException("DEADLINE_EXCEEDED", "The call timed out.");
            }
            catch (OperationCanceledException)
            {
                throw new FunctionsException("CANCELLED", "The call was cancelled.");
            }
            if (outcome.Error is { } error) throw new FunctionsException(error.Status.WireName(), error.Message);
            return PlainJson.Read(outcome.Result);
        }, CancellationToken.None);
    }
}
