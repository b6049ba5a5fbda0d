/*
 * Turns a tap on an element into a game action. CheckButtonClick refuses elements being removed,
 * plays the click sound, offers the tap to the open dialogs and only then dispatches on the
 * element's name. A bet is checked against the session and the balance, charged locally at once,
 * thrown as a chip through CoinThrow and remembered in BetMemory. Leaving for the host or the
 * wallet closes the game view in the session first and then calls the bridge of the running
 * platform. Table, session and cup are looked up on the stage, while the dialogs and the bet
 * memory have to be assigned from outside.
 */
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The one tap handler of the game view. Every tappable element carries its own instance, and what a tap
/// does is decided by the name of that element alone, after the open dialogs had their chance to swallow it.
/// </summary>
public sealed class ButtonManager : Behaviour
{
    public CoinThrow? coinThrow;
    public DialogGameRule? dialogGameRule;
    public DialogRoomHistory? dialogRoomHistory;
    public FirebaseManager? firebaseManager;
    public DialogGameHistory? dialogGameHistory;
    public DialogGameSetting? dialogGameSetting;
    public DialogOutOfIcoin? dialogOutOfIcoin;
    public ShakerCup? shakerCup;
    public DialogTop5DetailController? dialogTop5DetailController;
    public DialogPiggyBank? dialogPiggyBank;

    /// <summary>Where accepted bet steps are remembered for the repeat key; shared by the scene's instances.</summary>
    public BetMemory? betMemory;

    /// <summary>
    /// The order matters: a name's index here is the index of the player in the session's
    /// listTop5Player.
    /// </summary>
    private static readonly string[] TopPlayerNames = ["UserTop1", "UserTop2", "UserTop3", "UserTop4", "UserTop5"];

    private bool lookedUp;

    protected override void OnStart() => LookUp();

    /// <summary>The scene's one table, session and cup. A button of a dialog that was hidden since the scene
    /// started has had no start yet when its first tap comes, so the tap looks them up itself.</summary>
    private void LookUp()
    {
        // Marks the attempt, not its success: a component missing from the stage now stays null
        // for this instance unless it is assigned or OnStart looks it up again.
        lookedUp = true;
        var stage = Stage;
        coinThrow = stage?.FindComponent<CoinThrow>();
        firebaseManager = stage?.FindComponent<FirebaseManager>();
        shakerCup = stage?.FindComponent<ShakerCup>();
    }

    /// <summary>
    /// Exceptions end here and are logged, so a required reference that is null (those marked with
    /// "!") makes the tap fail with a log entry instead of reaching the caller.
    /// </summary>
    public void CheckButtonClick()
    {
        try
        {
            // An element on its way out (removed at the end of this frame) takes no taps.
            if (IsBeingRemoved(Element))
            {
                return;
            }

            if (!lookedUp)
            {
                LookUp();
            }

            var name = Element.Name;
            // These three names stay silent. The sound comes before the closing chain, so a tap
            // that merely closes a dialog clicks too.
            if (name is not ("DialogBackground" or "YesterdayRefund" or "TodayRefund"))
            {
                AudioManager.PlaySound(Utils.SOUND_CLICK_BUTTON);
            }

            if (CloseFirstOpenDialog(name))
            {
                return;
            }

            Dispatch(name);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CheckButtonClick: " + e.GetType().Name + " in " + nameof(ButtonManager) + "__" + e);
        }
    }

    /// <summary>
    /// Passes an outside click to the dialogs in turn; each decides for itself whether to close. An
    /// exception in one skips those after it.
    /// </summary>
    public void CloseDialogOnClickOutside()
    {
        try
        {
            dialogGameRule?.CloseDialogOnClickOutside();
            dialogRoomHistory?.CloseDialogOnClickOutside();
            dialogGameHistory?.CloseDialogOnClickOutside();
            dialogGameSetting?.CloseDialogOnClickOutside();
            dialogTop5DetailController?.CloseDialogOnClickOutside();
            dialogPiggyBank?.CloseDialogOnClickOutside();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CloseDialogOnClickOutside: " + e.GetType().Name + " in " + nameof(ButtonManager));
        }
    }

    /// <summary>The closing chain: the first open dialog of the chain is closed and the tap ends there.</summary>
    private bool CloseFirstOpenDialog(string name)
    {
        // The order of these checks decides which dialog closes when several are open, since one
        // tap closes just one. The out-of-icoin page and the piggy bank are not in the chain, so
        // taps on their own buttons get through to Dispatch.
        if (dialogGameRule is not null && dialogGameRule.IsOpen())
        {
            dialogGameRule.CloseDialog();
            return true;
        }

        if (dialogRoomHistory is not null && dialogRoomHistory.IsOpen())
        {
            dialogRoomHistory.CloseDialog();
            return true;
        }

        if (dialogGameHistory is not null && dialogGameHistory.IsOpen())
        {
            dialogGameHistory.CloseDialog();
            return true;
        }

        // The settings' own sound controls act inside the open dialog.
        if (dialogGameSetting is not null && dialogGameSetting.IsOpen() && name is not ("ImageSound" or "BtnOnOff"))
        {
            dialogGameSetting.CloseDialog();
            return true;
        }

        if (dialogTop5DetailController is not null && dialogTop5DetailController.IsOpen())
        {
            dialogTop5DetailController.CloseDialog();
            return true;
        }

        return false;
    }

    /// <summary>
    /// Names must match the scene's elements exactly, including case; renaming an element there
    /// without changing its case here sends its tap to the default branch.
    /// </summary>
    private void Dispatch(string name)
    {
        switch (name)
        {
            case "ButtonBet10":
                coinThrow?.GetValueChip(Utils.CHIPVALUE_10);
                break;
            case "ButtonBet50":
                coinThrow?.GetValueChip(Utils.CHIPVALUE_50);
                break;
            case "ButtonBet200":
                coinThrow?.GetValueChip(Utils.CHIPVALUE_200);
                break;
            case "ButtonBet500":
                coinThrow?.GetValueChip(Utils.CHIPVALUE_500);
                break;
            case "BettingBig":
                Bet(Utils.BIG);
                break;
            case "BettingSmall":
                Bet(Utils.SMALL);
                break;
            case "BettingTriple":
                Bet(Utils.TRIPLE);
                break;
            case "ButtonBack":
                Back();
                break;
            case "MyIcoin":
                OpenWalletFromBalance();
                break;
            case "ButtonOk":
                OpenWalletFromOutOfIcoin();
                break;
            case "ButtonCancel":
                dialogOutOfIcoin!.CloseDialog();
                break;
            case "LuckyCat":
                dialogPiggyBank?.OpenDialog();
                break;
            case "ButtonHistory":
                // The "!" is evaluated only when the dialog exists, because "?." skips the
                // arguments as well when dialogGameHistory is null.
                dialogGameHistory?.OpenDialog(firebaseManager!.gameHistories);
                break;
            case "TableResult":
                dialogRoomHistory?.OpenDialog(firebaseManager?.historyList);
                break;
            case "ButtonGuide":
                dialogGameRule?.OpenDialog();
                break;
            case "ButtonSetting":
                dialogGameSetting?.OpenDialog();
                break;
            case "ImageSound":
                dialogGameSetting?.SoundOnOff();
                break;
            case "CloseDialogRuleButton":
                dialogGameRule?.CloseDialog();
                break;
            case "CloseDialogSettingButton":
                dialogGameSetting?.CloseDialog();
                break;
            case "BtnCloseTop5Detail":
                dialogTop5DetailController?.CloseDialog();
                break;
            // The close button and the dialog's own element share one action, so a tap on either
            // closes the piggy bank.
            case "CloseBtnPiggyDialog":
            case "DialogPiggyBank":
                dialogPiggyBank?.CloseDialog();
                break;
            case "ReceiveBtn":
                dialogPiggyBank?.ReceiveRefund();
                break;
            case "CongratulationsReward":
                dialogPiggyBank?.CloseReward();
                break;
            default:
                // Every name without a case lands here, and OpenTopPlayer ignores those that are
                // not one of the five player places.
                OpenTopPlayer(name);
                break;
        }
    }

    /// <summary>The bet steps: betting open and the balance covering the chip, or the out-of-icoin page.</summary>
    private void Bet(string gate)
    {
        var session = firebaseManager!;
        // ClockTimeController opens and closes canBetting with its countdown; gameStopped blocks
        // bets independently of it. A refused tap gives no message.
        if (!session.canBetting || FirebaseManager.gameStopped)
        {
            return;
        }

        var throwing = coinThrow!;
        var chip = throwing.valueChip;
        var profile = session.myProfile!;
        var balance = profile.totalIcoin;
        // A balance equal to the chip is enough: 50 with a chip of 50 goes through and leaves 0,
        // while 49 opens the out-of-icoin page and changes nothing.
        if (balance < chip)
        {
            dialogOutOfIcoin!.OpenDialog();
            return;
        }

        // The stake is taken from both the display and the profile before the backend answers, so
        // a quick second tap is checked against the reduced balance. If the bet is refused with a
        // message while its round is open, CoinThrow.HandleBettingResponse adds the chip back.
        MyProfileController.UpdateMyTotalIcoin((long)balance - chip);
        profile.totalIcoin = balance - chip;
        // The routine also sends the bet to the backend, and it reads valueChip from CoinThrow
        // itself rather than taking the chip checked here.
        throwing.StartRoutine(throwing.ThrowCoin(gate));
        // Filed under the round's id, which is how BetMemory tells this round's bets from the
        // previous ones; without an id nothing is remembered.
        betMemory?.Placed(session.roomState?.gameId, gate, chip);
    }

    private void Back()
    {
        // The order is session, sounds, host. StopAudio does not look at gameStopped, so the
        // request goes out even once the view counts as closed.
        firebaseManager!.OnCloseGameView(null);
        AudioManager.StopAudio();
        switch (Platform)
        {
            case RunningPlatform.IPhonePlayer:
                DeviceLog.Info("ButtonManager: Tourch back button");
                iOSPlugin.CallMethod("onBack");
                break;
            case RunningPlatform.Android:
            // Desktop takes the same bridge as Android; a platform without a case is only logged.
            case RunningPlatform.Desktop:
                AndroidNativeBridge.CallCloseGameView();
                break;
            default:
                DeviceLog.Error("Unsupported platform");
                break;
        }
    }

    private void OpenWalletFromBalance()
    {
        // The cup is stopped before the view closes; the way in from the out-of-icoin page has no
        // such step.
        shakerCup!.StopShake();
        firebaseManager!.OnCloseGameView(null);
        OpenWallet(withInfoLine: true);
    }

    /// <summary>The out-of-icoin page stays open behind the wallet; the host has the view now.</summary>
    private void OpenWalletFromOutOfIcoin()
    {
        firebaseManager!.OnCloseGameView(null);
        OpenWallet(withInfoLine: false);
    }

    private static void OpenWallet(bool withInfoLine)
    {
        switch (Platform)
        {
            case RunningPlatform.IPhonePlayer:
                // Affects the log alone; the wallet call is the same for both ways in.
                if (withInfoLine)
                {
                    DeviceLog.Info("ButtonManager: Tourch back button");
                }

                iOSPlugin.CallMethod("openWallet");
                break;
            case RunningPlatform.Android:
            case RunningPlatform.Desktop:
                AndroidNativeBridge.CallOpenWallet();
                break;
            default:
                DeviceLog.Error("Unsupported platform");
                break;
        }
    }

    private void OpenTopPlayer(string name)
    {
        // IndexOf gives -1 for an unknown name, so n is 0 for "not a player place" and 1 to 5
        // otherwise.
        var n = Array.IndexOf(TopPlayerNames, name) + 1;
        if (n == 0)
        {
            return;
        }

        var players = firebaseManager!.listTop5Player;
        // The list may hold fewer than five players. "UserTop3" gives n = 3 and opens players[2];
        // with two players in the list the tap does nothing.
        if (players.Count >= n && dialogTop5DetailController is not null)
        {
            dialogTop5DetailController.OpenDialog(players[n - 1]);
        }
    }

    private static RunningPlatform Platform => GamePlatform.Current.Application.Platform;

    private static bool IsBeingRemoved(Element element)
    {
        // Walks up to the root, because an element whose ancestor is being removed goes with it
        // even if it carries no mark of its own.
        for (var e = element; e is not null; e = e.Parent)
        {
            if (e.IsDestroyRequested || e.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }
}
