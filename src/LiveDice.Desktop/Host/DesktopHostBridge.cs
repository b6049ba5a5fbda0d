using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Host;

/// <summary>
/// The desktop plays the host the game view lives in: the game's bridge calls arrive here by name.
/// Sounds and the volume go to the synthesiser; the wallet and the way out are told to whoever listens.
/// </summary>
public sealed class DesktopHostBridge(SoundSynth sounds, IPlatformLog log) : IHostBridge, IHostBridgeObject
{
    /// <summary>The game asked for the wallet ("OpenWallet").</summary>
    public event Action? WalletRequested;

    /// <summary>The game handed back to the host ("CloseGameView").</summary>
    public event Action? CloseRequested;

    public IHostBridgeObject? GetInstance() => this;

    public void Call(string methodName, params string?[] arguments)
    {
        string? argument = arguments is { Length: > 0 } ? arguments[0] : null;
        switch (methodName)
        {
            case "playAudio":
                sounds.Play(argument);
                break;
            case "stopAudio":
                sounds.StopAll();
                break;
            case "setVolume":
                sounds.SetVolume(argument);
                break;
            case "OpenWallet":
                WalletRequested?.Invoke();
                break;
            case "CloseGameView":
                CloseRequested?.Invoke();
                break;
            default:
                log.Warning("The host has no method " + methodName);
                break;
        }
    }
}
