using LiveDice.Game;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Host;

/// <summary>
/// The host's own screens over the game view: the wallet when the game asks for it ("OpenWallet"), the
/// lobby when the game hands back ("CloseGameView"). Either one's way back hides it and shows the game
/// again with ResumeGameView and the user's record, carrying the balance the host knows now. They live
/// above the scene (in the stage's persistent tree) and take every tap while shown.
/// </summary>
public sealed class HostScreens : IDisposable
{
    private readonly Stage _stage;
    private readonly DesktopHostBridge _bridge;
    private readonly HostWallet? _wallet;
    private readonly Func<string?> _userJson;
    private readonly IKeyInput _keys;
    private readonly Action _click;
    private readonly Action _quit;
    private HostScreenView? _walletView;
    private HostScreenView? _lobbyView;
    private HostScreenView? _shown;

    public HostScreens(Stage stage, DesktopHostBridge bridge, HostWallet? wallet, Func<string?> userJson, IKeyInput keys, Action click, Action quit)
    {
        _stage = stage;
        _bridge = bridge;
        _wallet = wallet;
        _userJson = userJson;
        _keys = keys;
        _click = click;
        _quit = quit;
        bridge.WalletRequested += ShowWallet;
        bridge.CloseRequested += ShowLobby;
    }

    /// <summary>A host screen has the view: the game's keys are not the game's now.</summary>
    public bool HasView => _shown is not null;

    /// <summary>The screen shown, or null while the game has the view.</summary>
    public string? Shown => _shown?.Element.Name;

    public void ShowWallet()
    {
        // Without a user there is no wallet to show; the game has handed over all the same, so the lobby
        // takes the view and offers the way back.
        if (_wallet is null)
        {
            ShowLobby();
            return;
        }
        _walletView ??= Add(WalletScreen.Build(_wallet, Back, _click));
        Show(_walletView);
    }

    public void ShowLobby()
    {
        _lobbyView ??= Add(LobbyScreen.Build(_wallet, Back, Quit, _click));
        Show(_lobbyView);
    }

    /// <summary>Hides the screen and shows the game again with the user's record.</summary>
    public void Back()
    {
        if (_shown is null)
            return;
        _shown.Element.Hide();
        _shown = null;
        _wallet?.Stop();
        if (_userJson() is { } json && _stage.FindComponent<FirebaseManager>() is { } session)
            session.ResumeGameView(_wallet is null ? json : HostUser.WithBalance(json, _wallet.Balance));
    }

    public void Dispose()
    {
        _bridge.WalletRequested -= ShowWallet;
        _bridge.CloseRequested -= ShowLobby;
        _wallet?.Dispose();
    }

    /// <summary>The host ends the game: the game hears it as the host's quit, which ends the program.</summary>
    private void Quit()
    {
        if (_stage.FindComponent<FirebaseManager>() is { } session)
            session.QuitApplication(null);
        else
            _quit();
    }

    private HostScreenView Add(HostScreenView view)
    {
        view.keys = _keys;
        _stage.Persistent.AddChild(view.Element);
        return view;
    }

    private void Show(HostScreenView view)
    {
        if (_shown == view)
            return;
        _shown?.Element.Hide();
        _shown = view;
        _wallet?.Follow();
        view.Element.Show();
    }
}
