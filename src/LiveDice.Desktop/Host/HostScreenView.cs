using LiveDice.Game;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Host;

/// <summary>
/// Keeps a host screen current while it is shown: its balance texts follow the wallet, a short message
/// fades out, and Escape goes back to the game.
/// </summary>
public sealed class HostScreenView : Behaviour
{
    private const float MessageSeconds = 2.4f;
    private const float FadeSeconds = 0.5f;

    private long _shown = long.MinValue;
    private float _messageLeft;

    public Func<long>? balance;
    public List<Label> balanceTexts = [];
    public Label? message;
    public OpacityGroup? messageFade;
    public IKeyInput? keys;
    public Action? back;

    /// <summary>Shows a message under the packs for a moment.</summary>
    public void Say(string text)
    {
        if (message is null)
            return;
        message.Text = text;
        _messageLeft = MessageSeconds;
        message.Element.Show();
        if (messageFade is not null)
            messageFade.Alpha = 1;
    }

    protected override void OnEnable()
    {
        _shown = long.MinValue;
        _messageLeft = 0;
        message?.Element.Hide();
        // The message's plate is drawn only with a message on it, as after one has faded.
        if (messageFade is not null)
            messageFade.Alpha = 0;
    }

    protected override void OnFrame(float seconds)
    {
        if (balance is not null && balance() is var now && now != _shown)
        {
            _shown = now;
            var text = Utils.FormatNumberWithDots(now);
            foreach (var label in balanceTexts)
                label.Text = text;
        }

        if (message is not null && _messageLeft > 0)
        {
            _messageLeft -= seconds;
            if (messageFade is not null)
                messageFade.Alpha = Math.Clamp(_messageLeft / FadeSeconds, 0, 1);
            if (_messageLeft <= 0)
                message.Element.Hide();
        }

        if (keys?.WasPressedThisFrame(GameKey.Escape) == true)
            back?.Invoke();
    }
}
