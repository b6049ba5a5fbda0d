namespace LiveDice.Desktop.Commands;

/// <summary>
/// Where `livedice server` keeps its ledger and token secret: LIVEDICE_DATA, else a folder of its own
/// beside the desktop's (so a server and an embedded game never share one ledger). `livedice token`
/// reads the same secret, so its tokens are good on that server.
/// </summary>
public static class ServerData
{
    public static string Folder(string? given) =>
        given is { Length: > 0 } ? given
        : EnvironmentSetting.Read("LIVEDICE_DATA") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "livedice-server");
}
