using LiveDice.Game;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Host;

/// <summary>
/// The host's messages to the game view: the user record once the first frame has run (the game's scene
/// start clears its user first), and the quit when the window closes.
/// </summary>
public sealed class HostMessages(Stage stage, Func<string?> userJson)
{
    private bool _userSent;

    /// <summary>Call after each frame.</summary>
    public void AfterFrame()
    {
        if (_userSent || stage.FrameCount < 1)
            return;
        _userSent = true;
        if (userJson() is { } json && stage.FindComponent<FirebaseManager>() is { } session)
            session.ReceiveParameter(json);
    }

    /// <summary>True once <see cref="Closing"/> has handed QuitApplication to the session controller.</summary>
    public bool QuitSent { get; private set; }

    /// <summary>Call when the window is closing, before the stage quits.</summary>
    public void Closing()
    {
        if (stage.FindComponent<FirebaseManager>() is not { } session)
            return;
        session.QuitApplication(null);
        QuitSent = true;
    }
}
