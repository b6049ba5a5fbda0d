using LiveDice.Desktop.Commands;
using LiveDice.Desktop.Composition;

namespace LiveDice.Desktop.Window;

/// <summary>
/// What a development build of the window (tests, benchmarks) plugs into `livedice play`: its own backend,
/// extra scene parts once the game is composed, and a look at each frame and at the run's end.
/// </summary>
public interface IPlayExtension
{
    /// <summary>A backend to use instead of the one the options choose, or null.</summary>
    IBackendPlug? Backend(PlayOptions options) => null;

    /// <summary>After the game scene is built and the backend attached.</summary>
    void Composed(GameApp app)
    {
    }

    /// <summary>After each frame has been shown.</summary>
    void AfterFrame(WindowFrame frame)
    {
    }

    /// <summary>When the window is about to close, with everything it measured.</summary>
    void Finished(WindowRun run)
    {
    }

    /// <summary>After the game was told to quit and the stage has quit.</summary>
    void Closed(GameApp app)
    {
    }
}
