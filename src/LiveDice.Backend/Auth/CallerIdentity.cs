namespace LiveDice.Backend.Auth;

/// <summary>Who a verified token speaks for.</summary>
/// <param name="FacebookId">The user's key in the backend.</param>
/// <param name="Uid">The user's numeric id (names the log switch).</param>
/// <param name="Name">The display name the token was minted with.</param>
/// <param name="ExpiresAtMs">When the token stops being accepted, ms since 1970 UTC.</param>
public sealed record CallerIdentity(string FacebookId, long Uid, string Name, long ExpiresAtMs);
