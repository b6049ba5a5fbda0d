using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The piggy bank: yesterday's refund, which can be claimed once, and today's so far. A claim shows the
/// congratulations at once and goes to the backend in the background; the dialog learns the new state from
/// the piggy-bank record. A claim the backend refuses takes the congratulations back and says why.
/// </summary>
public sealed class DialogPiggyBank : Behaviour
{
    public const string YesterdayRefundName = "YesterdayRefund";
    public const string TodayRefundName = "TodayRefund";
    public const string ReceiveBtnName = "ReceiveBtn";
    public const string ReceivedBtnName = "ReceivedBtn";
    public const string CongratulationsRewardName = "CongratulationsReward";
    public const string RefundName = "Refund";

    /// <summary>The line that tells the user why a claim did not go through; hidden otherwise.</summary>
    public const string ClaimNoticeName = "ClaimNotice";

    public Dictionary<string, object?> parameters = [];
    public IFunctionsClient? functions;
    public FirebaseManager? firebaseManager;
    public string jsonParams = "";
    public object? result;

    private bool isOpen;

    public bool IsOpen() => isOpen;

    public void OpenDialog()
    {
        try
        {
            Element.Show();
            isOpen = true;
            firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
            if (firebaseManager?.piggyBankInfo is { } info)
            {
                UpdateReceiveStatus(info.IsReceiveReward);
            }

            ShowFigures(firebaseManager?.piggyBankInfo);
            Part(CongratulationsRewardName).Hide();
            HideNotice();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
    }

    public void CloseDialog()
    {
        try
        {
            UpdateReceiveStatus(true);
            ShowFigures(null);
            Part(CongratulationsRewardName).Hide();
            HideNotice();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error closing dialog: " + e);
        }
        finally
        {
            // A part that cannot be reset never keeps the dialog on screen.
            Element.Hide();
            isOpen = false;
        }
    }

    public void CloseDialogOnClickOutside() => DialogContract.CloseOnTapOutside(Element, CloseDialog, "Error closing dialog on click outside: ");

    /// <summary>The claim button while the refund can be claimed, the claimed mark once it was.</summary>
    public void UpdateReceiveStatus(bool status)
    {
        Part(ReceiveBtnName).SetShown(!status);
        Part(ReceivedBtnName).SetShown(status);
    }

    public void UpdateIcoinRefund()
    {
        try
        {
            firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
            ShowFigures(firebaseManager?.piggyBankInfo);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
    }

    public void ReceiveRefund()
    {
        try
        {
            var congratulations = Part(CongratulationsRewardName);
            congratulations.Show();
            HideNotice();
            UpdateReceiveStatus(true);
            CallReceiveReward();
            Arrange(Find(congratulations, RefundName), firebaseManager?.piggyBankInfo?.Reward ?? 0, 28f, 19f, 19f, 1.5f);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
    }

    public void CloseReward()
    {
        try
        {
            Part(CongratulationsRewardName).Hide();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
    }

    /// <summary>Starts the claim in the background and returns at once.</summary>
    public void CallReceiveReward()
    {
        var facebookId = firebaseManager?.myProfile?.facebookId;
        var platform = GamePlatform.Current;
        platform.Background.Run(async () =>
        {
            try
            {
                await ReceiveReward(facebookId!).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                platform.Log.Error("Error in CallReceiveReward: " + e);
            }
        });
    }

    /// <summary>
    /// Sends the claim and waits for the answer off the main thread. The answer is logged; a refusal or a
    /// failure comes back to the dialog through the main-thread queue so it can take the congratulations back.
    /// </summary>
    private async Task ReceiveReward(string facebookId)
    {
        try
        {
            parameters = new Dictionary<string, object?> { ["facebookId"] = facebookId };
            jsonParams = Utils.EncodeParams(GameJson.Write(parameters));
            var data = new Dictionary<string, object?> { ["parameters"] = jsonParams };
            var client = functions ?? GamePlatform.CurrentOrNull?.Functions;
            if (client is null)
            {
                GamePlatform.CurrentOrNull?.Log.Error("FirebaseFunctions is still not initialized.");
                return;
            }

            Logger.Log(LogType.I, Utils.g1ReceiveRewarded + "_parameters : " + GameJson.Write(data));
            result = await client.CallAsync(Utils.g1ReceiveRewarded, data).ConfigureAwait(false);
            var text = result as string ?? GameJson.Write(result);
            var answer = GameJson.Read<PlayerBettingResponse>(text);
            Logger.Log(LogType.W, Utils.g1ReceiveRewarded + "_response: " + text);
            if (answer?.status == Utils.FAILED)
            {
                MainThreadQueue.Post(() => OnClaimRefused(answer.message));
            }
        }
        catch (Exception e)
        {
            Logger.Log(LogType.E, "Error in " + Utils.g1ReceiveRewarded + ": " + e);
            MainThreadQueue.Post(() => OnClaimRefused(null));
        }
        finally
        {
            parameters = [];
            jsonParams = "";
            result = null;
        }
    }

    /// <summary>
    /// The claim did not go through: while the dialog is still open, the congratulations go, the button
    /// follows the last record again and a short line says why. A closed dialog is left alone.
    /// </summary>
    private void OnClaimRefused(string? message)
    {
        if (!isOpen || Element.IsDestroyed)
        {
            return;
        }

        Part(CongratulationsRewardName).Hide();
        UpdateReceiveStatus(firebaseManager?.piggyBankInfo?.IsReceiveReward ?? true);
        if (Element.FindDescendant(ClaimNoticeName) is { } notice)
        {
            if (notice.GetComponentInSubtree<StyledLabel>() is { } label)
            {
                label.Text = string.IsNullOrWhiteSpace(message) ? ClaimFailedText : message;
            }

            notice.Show();
        }
    }

    protected override void OnStart()
    {
        firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
        functions ??= GamePlatform.CurrentOrNull?.Functions;
    }

    /// <summary>Shown when the claim failed without a reason from the backend (no connection, a garbled answer).</summary>
    public const string ClaimFailedText = "Chưa nhận được thưởng, vui lòng thử lại sau";

    private void ShowFigures(PiggyBankInfoModel? info)
    {
        Arrange(Part(YesterdayRefundName), info?.Reward ?? 0, 20f, 14f, 14f, 4f);
        Arrange(Part(TodayRefundName), info?.BonusIcoinShow ?? 0, 12.09f, 7f, 7f, 3f);
    }

    private void HideNotice() => Element.FindDescendant(ClaimNoticeName)?.Hide();

    private static void Arrange(Element display, int number, float sizeCoin, float degitWidth, float spacing, float spaceIcoinToDegit)
    {
        var digits = display.GetComponent<GenerateNumIcoin>() ?? throw new InvalidOperationException($"\"{display.Name}\" is not a number display.");
        digits.ArrangeNumbers(number, sizeCoin, degitWidth, spacing, spaceIcoinToDegit);
    }

    private Element Part(string name) => Find(Element, name);

    private static Element Find(Element root, string name) =>
        root.FindDescendant(name) ?? throw new InvalidOperationException($"The piggy bank has no \"{name}\".");
}
