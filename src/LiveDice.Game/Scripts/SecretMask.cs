namespace LiveDice.Game;

/// <summary>Keeps secrets (the sign-in token, texts that carry it encoded) out of log lines.</summary>
internal static class SecretMask
{
    public const string Mask = "***";

    public static string Apply(string text, params string?[] secrets)
    {
        foreach (var secret in secrets)
        {
            if (!string.IsNullOrEmpty(secret))
            {
                text = text.Replace(secret, Mask, StringComparison.Ordinal);
            }
        }

        return text;
    }
}
