using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>Application facts the test sets, and counts of what the game asked.</summary>
public sealed class FakeApplication : IApplication
{
    public RunningPlatform Platform { get; set; } = RunningPlatform.Android;

    public string Identifier { get; set; } = "vn.livedice.test";

    private bool fullScreen = true;

    /// <summary>Starts true, as a device's game view does; every set is counted.</summary>
    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            FullScreenChanges++;
            fullScreen = value;
        }
    }

    public int FullScreenChanges { get; private set; }

    public int UnloadCalls { get; private set; }

    public int QuitCalls { get; private set; }

    public void UnloadUnusedResources() => UnloadCalls++;

    public void Quit() => QuitCalls++;
}
