using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// Keeps the loading panel up from the moment the host hands over a user until the room's first state and
/// the join's answer have both arrived. When the join fails or nothing comes for <see cref="timeoutSeconds"/>,
/// the panel says so and offers a retry. For its first <see cref="delaySeconds"/> the open panel is clear and
/// lets taps through, then it fades in: a room that answers at once never flashes a loading screen.
/// </summary>
public sealed class LoadingGameController : Behaviour
{
    public const string ConnectingText = "Đang vào phòng...";
    public const string FailedText = "Không kết nối được máy chủ";
    public const string FailedHint = "Kiểm tra kết nối mạng rồi thử lại.";

    public DialogLoadingGame? dialog;
    public FirebaseManager? firebaseManager;
    public StyledLabel? message;
    public StyledLabel? hint;
    public Element? retryButton;
    public Element? progressBar;
    public Element? progressFill;
    public OpacityGroup? fade;
    public float timeoutSeconds = 12f;
    public float fadeSeconds = 0.25f;
    public float delaySeconds = 0.4f;
    public TapTarget? blocker;

    private float elapsed;
    private bool done;
    private bool failed;

    public bool IsWaiting => dialog is not null && dialog.IsOpen() && !failed;

    public bool HasFailed => failed;

    /// <summary>Tries again: subscribes and joins afresh, and the panel waits again.</summary>
    public void Retry()
    {
        AudioManager.PlaySound(Utils.SOUND_CLICK_BUTTON);
        firebaseManager?.RetryConnection();
        ShowFailure(false);
        elapsed = delaySeconds + fadeSeconds;
    }

    protected override void OnStart()
    {
        firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
        if (retryButton?.GetComponent<TapTarget>() is { } tap)
        {
            tap.Tapped += _ => Retry();
        }
    }

    protected override void OnFrame(float seconds)
    {
        if (done || dialog is null)
        {
            return;
        }

        var session = firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
        if (session is null || !session.HasUser())
        {
            return;
        }

        if (session.IsRoomReady())
        {
            dialog.CloseDialog();
            done = true;
            return;
        }

        if (!dialog.IsOpen())
        {
            dialog.OpenDialog();
            elapsed = 0;
            ShowFailure(false);
        }

        elapsed += seconds;
        if (!failed && (session.joinFailed || elapsed > timeoutSeconds))
        {
            ShowFailure(true);
        }

        var shown = failed ? 1f : fadeSeconds > 0 ? Math.Clamp((elapsed - delaySeconds) / fadeSeconds, 0f, 1f) : elapsed >= delaySeconds ? 1f : 0f;
        if (fade is not null)
        {
            fade.Alpha = shown;
        }

        if (blocker is not null)
        {
            blocker.Interactable = shown > 0;
        }

        Sweep();
    }

    private void ShowFailure(bool on)
    {
        failed = on;
        if (message is not null)
        {
            message.Text = on ? FailedText : ConnectingText;
        }

        hint?.Element.SetShown(on);
        retryButton?.SetShown(on);
        progressBar?.SetShown(!on);
    }

    /// <summary>A bright segment that runs along the bar while the room has not answered.</summary>
    private void Sweep()
    {
        if (progressFill is null || progressBar is null)
        {
            return;
        }

        var width = progressBar.Size.X;
        var segment = width * 0.34f;
        var t = (elapsed * 0.8f) % 1f;
        var eased = 0.5f - (0.5f * MathF.Cos(t * MathF.PI * 2));
        progressFill.Size = progressFill.Size with { X = segment };
        progressFill.LocalPosition = progressFill.LocalPosition with { X = (-width / 2) + (segment / 2) + ((width - segment) * eased) };
    }
}
