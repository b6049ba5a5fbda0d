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
        return EmbeddedBackend.Start(Console.Error);
    }
}
