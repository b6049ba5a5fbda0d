using LiveDice.Desktop.Commands;

namespace LiveDice.Desktop.Composition;

/// <summary>
/// The one place that picks the backend for `livedice play`. The embedded backend (EmbeddedBackend.cs) and
/// the HTTP adapter each add their case here.
/// </summary>
public static class BackendSelection
{
    public static IBackendPlug Choose(PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Extension?.Backend(options) is { } plugged)
            return plugged;
        if (options.Server is { } server)
        {
            if (string.IsNullOrEmpty(options.Token))
                throw new ArgumentException("--server needs --token (mint one on the server's machine with: livedice token --name NAME).");
            return RemoteBackend.Connect(server, options.Token, Console.Error);
        }
        return EmbeddedBackend.Start(Console.Error);
    }
}
