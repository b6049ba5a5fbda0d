namespace LiveDice.Game.Platform;

/// <summary>Facts about the running application and the few things the game asks of it.</summary>
public interface IApplication
{
    RunningPlatform Platform { get; }

    /// <summary>The application's identifier (its package name).</summary>
    string Identifier { get; }

    bool FullScreen { get; set; }

    /// <summary>Releases loaded resources (pictures, sounds) that nothing references any more.</summary>
    void UnloadUnusedResources();

    /// <summary>Ends the game's own process at once.</summary>
    void Quit();
}
