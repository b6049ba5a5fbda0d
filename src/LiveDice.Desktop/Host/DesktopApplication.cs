using LiveDice.Game.Platform;
using Raylib_cs;

namespace LiveDice.Desktop.Host;

/// <summary>The application as the game sees it: a desktop program whose quit closes the window at the end of the frame.</summary>
public sealed class DesktopApplication(Action quit) : IApplication
{
    public RunningPlatform Platform => RunningPlatform.Desktop;

    public string Identifier => "com.livedice.desktop";

    public bool FullScreen
    {
        get => Raylib.IsWindowReady() && Raylib.IsWindowFullscreen();
        set
        {
            if (Raylib.IsWindowReady() && value != Raylib.IsWindowFullscreen())
                Raylib.ToggleFullscreen();
        }
    }

    /// <summary>Textures nobody draws are released by the renderer on its own.</summary>
    public void UnloadUnusedResources()
    {
    }

    public void Quit() => quit();
}
