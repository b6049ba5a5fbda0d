using System.Collections;
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The shared seat of every player who is neither the user nor in the top five: their chips fly from it onto
/// the gates, it flashes grey for each chip thrown, and their winning chips come back to it.
/// </summary>
public sealed class OtherPlayerController : Behaviour
{
    public const string SeatGrey = "#C8C8C8";
    public const string SeatWhite = "#FFFFFF";

    public FirebaseManager? firebaseManager;
    public CoinThrow? coinThrow;
    public Image? image;
    public GameColor startColor = Utils.GetColor(SeatGrey);
    public GameColor targetColor = Utils.GetColor(SeatGrey);
    public float transitionTime = 0.1f;

    /// <summary>Called from a background task: only posts the throw to the main thread.</summary>
    public void ThrowCoinOtherPlayer(PlayerModel otherPlayer) => ThrowCoinOtherPlayer(otherPlayer, round: null);

    /// <summary>The same for a record of the round of <paramref name="round"/>: nothing flies once another round is on.</summary>
    internal void ThrowCoinOtherPlayer(PlayerModel otherPlayer, RoomStateModel? round) =>
        MainThreadQueue.Post(() => Throw(otherPlayer, round));

    /// <summary>Returns every other player's chip: the winners' to this seat, the rest to the booth.</summary>
    public void ReturnCoinOtherPlayer(string winGate)
    {
        try
        {
            Bind();
            var at = Element.ScenePoint;
            coinThrow!.ReturnOtherCoin(new Vector2(at.X, at.Y), winGate);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ReturnCoinOtherPlayer method of OtherPlayerController class: " + e.Message);
        }
    }

    protected override void OnStart()
    {
        try
        {
            Bind();
            startColor = Utils.GetColor(SeatGrey);
            targetColor = Utils.GetColor(SeatGrey);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in Start method of OtherPlayerController class: " + e.Message);
        }
    }

    private void Bind()
    {
        firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
        coinThrow ??= Stage?.FindComponent<CoinThrow>();
        image ??= Element.GetComponent<Image>();
    }

    private void Throw(PlayerModel otherPlayer, RoomStateModel? round)
    {
        try
        {
            Bind();
            var manager = firebaseManager!;
            var state = manager.roomState;
            if (string.Equals(otherPlayer.facebookId, manager.myProfile?.facebookId, StringComparison.Ordinal)
                || !FirebaseManager.IsBetting(state)
                || (round is not null && !string.Equals(state!.gameId, round.gameId, StringComparison.Ordinal)))
            {
                return;
            }

            var at = Element.ScenePoint;
            foreach (var token in otherPlayer.icoinToken)
            {
                // A chip the strip already flew (its player was in the top five earlier this round) does not fly again.
                if (token.icoinValue <= 0 || manager.expelledOtherPlayerItems.Contains(token.dateTime) || manager.expelledTopPlayerItems.Contains(token.dateTime))
                {
                    continue;
                }

                SetColor(Utils.GetColor(SeatGrey));
                coinThrow!.StartRoutine(coinThrow.CustomThrowCoin(new Vector2(at.X, at.Y), token, otherPlayer.facebookId ?? ""));
                manager.expelledOtherPlayerItems.Add(token.dateTime);
                StartRoutine(ColorTransition());
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ThrowCoinOtherPlayer method of OtherPlayerController class: " + e.Message);
        }
    }

    private IEnumerator ColorTransition()
    {
        float t = 0f;
        while (t < transitionTime)
        {
            float c = Math.Clamp(t / transitionTime, 0f, 1f);
            SetColor(new GameColor(
                startColor.r + (c * (targetColor.r - startColor.r)),
                startColor.g + (c * (targetColor.g - startColor.g)),
                startColor.b + (c * (targetColor.b - startColor.b)),
                startColor.a + (c * (targetColor.a - startColor.a))));
            yield return null;
            t += Stage?.FrameSeconds ?? 0f;
        }

        SetColor(targetColor);
        SetColor(Utils.GetColor(SeatWhite));
    }

    private void SetColor(GameColor colour)
    {
        if (image is not null)
        {
            image.Color = colour;
        }
    }
}
