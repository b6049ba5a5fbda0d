namespace LiveDice.Game.Platform;

/// <summary>
/// The backend's callable functions: call one by name with a data object and get its answer's data.
/// </summary>
/// <remarks>
/// Data, both ways, is a JSON-ready value: null, string, bool, a number, an
/// <see cref="IDictionary{TKey,TValue}"/> of string to object (written in its enumeration order) or an
/// <see cref="IList{T}"/> of object. A call that fails (refused, unreachable, timed out) ends with a
/// <see cref="FunctionsException"/>; adapters time a call out after 70 s.
/// </remarks>
public interface IFunctionsClient
{
    /// <param name="name">The function's name, as it stands ("g1-JoinGame").</param>
    /// <param name="data">The call's argument, or null for a call without argument.</param>
    Task<object?> CallAsync(string name, object? data, CancellationToken cancellationToken = default);
}
