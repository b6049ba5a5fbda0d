namespace LiveDice.Connect.Http;

/// <summary>
/// Gives the current sign-in token (null when signed out); <c>renew</c> asks for a fresh one after
/// the server said the old one is no longer valid.
/// </summary>
public delegate ValueTask<string?> TokenSource(bool renew, CancellationToken ct);
