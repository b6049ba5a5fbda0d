namespace LiveDice.Game.Platform;

/// <summary>
/// The development sample user record comes from a file named by the environment variable
/// LIVEDICE_SAMPLE_USER; the game carries no such record of its own.
/// </summary>
public static class SampleUserSetting
{
    public const string VariableName = "LIVEDICE_SAMPLE_USER";

    /// <summary>The file's text, or null when the variable is unset or empty.</summary>
    /// <exception cref="IOException">The named file cannot be read.</exception>
    public static string? Read(Func<string, string?>? getVariable = null, Func<string, string>? readFile = null)
    {
        var path = (getVariable ?? Environment.GetEnvironmentVariable)(VariableName);
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        return (readFile ?? File.ReadAllText)(path);
    }
}
