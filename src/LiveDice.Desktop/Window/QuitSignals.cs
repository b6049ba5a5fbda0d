using System.Runtime.InteropServices;
using LiveDice.Desktop.Composition;

namespace LiveDice.Desktop.Window;

/// <summary>
/// SIGTERM and SIGINT close the window the way its close button does: the frame loop ends, the game gets
/// QuitApplication, the stage quits and the backend is disposed with its data. A second signal while that
/// runs ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly GameApp _app;
    private readonly TextWriter _errors;
    private int _received;

    public QuitSignals(GameApp app, TextWriter errors)
    {
        _app = app;
        _errors = errors;
        if (OperatingSystem.IsWindows())
            return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            _registrations.Add(PosixSignalRegistration.Create(signal, Handle));
    }

    /// <summary>The signal that asked the window to close, or null.</summary>
    public string? Received { get; private set; }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
            return;
        // Handled: the process is not ended here, the window closes at the end of its frame.
        context.Cancel = true;
        Received = context.Signal.ToString();
        _errors.WriteLine($"livedice: {Received}: closing the window");
        _app.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
