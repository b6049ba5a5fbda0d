namespace LiveDice.Connect.Http;

/// <summary>Addresses as they may appear in logs: the query string is dropped, it may hold a token.</summary>
internal static class LogRedaction
{
    public static string Address(Uri uri) => uri.GetLeftPart(UriPartial.Path);
}
