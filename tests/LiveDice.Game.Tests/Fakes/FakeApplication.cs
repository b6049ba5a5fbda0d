using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>Application facts the test sets, and counts of what the game asked.</summary>
public sealed class FakeApplication : IApplication
{
    public RunningPlatform Platform { get; set; } = RunningPlatform.Android;

    public string Identifier { get; set; } = "vn.livedice.test";

    public bool FullScreen { get; set; } = true;

    public int FullScreenChanges { get; private set; }

    public int UnloadCalls { get; private set; }

    public int QuitCalls { get; private set; }

    bool IApplication.FullScreen
    {
        get => FullScreen;
        set
        {
            FullScreenChanges++;
            FullScreen = value;
        }
    }

    public void UnloadUnusedResources() => UnloadCalls++;

    public void Quit() => QuitCalls++;
}
