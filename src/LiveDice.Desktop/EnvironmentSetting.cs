namespace LiveDice.Desktop;

/// <summary>Reads a setting from the environment; a variable that is unset or empty counts as not given.</summary>
public static class EnvironmentSetting
{
    public static string? Read(string name) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value : null;
}
