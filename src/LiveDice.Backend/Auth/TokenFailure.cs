/*
 * Says how TokenService.Verify judged a token; only None comes with an identity.
 */
namespace LiveDice.Backend.Auth;

public enum TokenFailure
{
    None,
    Malformed,
    BadSignature,
    Expired,
}
