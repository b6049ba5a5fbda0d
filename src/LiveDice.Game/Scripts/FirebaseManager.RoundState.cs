/*
 * Drives the table through a dice round. A room-state event is parsed, kept in roomState and,
 * while the view is open, passed to ActOnStatus, which picks one handler per status; the round's
 * dice are checked afterwards. ResumeGameView enters the same switch from the host's side: it
 * swaps in the received profile, joins again, replays the feed events kept while the view was
 * closed, then acts on the last known status with resuming set. The handlers share the one-shot
 * flags, canBetting and the expelled-item lists, so each must leave these right for whichever
 * status comes next.
 */
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using Newtonsoft.Json;

namespace LiveDice.Game;

/// <summary>
/// The round's statuses: every state event, and the resume of a closed view, turned into calls on the
/// table's controllers. The game follows the backend's statuses in whatever order they come; two one-shot
/// flags make the payout at END and the reset at NONE run once per pass.
/// </summary>
public sealed partial class FirebaseManager
{
    /// <summary>
    /// True while an END may still pay out. END clears it and the other handled statuses set it
    /// again, except a live PAUSE, which leaves both flags alone: END, PAUSE, END pays once.
    /// </summary>
    public bool isFirsEndStatus = true;
    /// <summary>
    /// The same guard for NONE: cleared by handling NONE, set again by END and the betting and
    /// result statuses.
    /// </summary>
    public bool isFirsNoneStatus = true;
    /// <summary>
    /// Stays true until an END has been handled; until then no handler asks the platform to unload
    /// resources.
    /// </summary>
    public bool isFirstLoad = true;
    /// <summary>
    /// True until an ENDBETTING has shaken the cup. A view that first joins at RESULTWAITING
    /// therefore skips the cup opening and the gate lights.
    /// </summary>
    public bool noShake = true;

    /// <summary>Every value event of the room state.</summary>
    public void HandleStatusBetTableChanged(object? sender, DatabaseEvent args)
    {
        if (args.DatabaseError is not null)
        {
            return;
        }

        if (args.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        RoomStateModel? state;
        try
        {
            state = GameJson.Read<RoomStateModel>(raw);
        }
        catch (JsonException)
        {
            return;
        }

        // A JSON null parses without an exception; the previous roomState is kept.
        if (state is null)
        {
            return;
        }

        // Stored before the gameStopped check, so a closed view still knows the latest round when
        // it resumes. The one-shot flags do not move meanwhile, because ActOnStatus is not
        // reached.
        roomState = state;
        if (gameStopped)
        {
            return;
        }

        Logger.Log(LogType.I, "STATUS: " + state.status + "_GameId:" + state.gameId);
        ActOnStatus(state, resuming: false);
        // Comes after the status handling because several handlers call HideDiceResult on the same
        // toast that shows the verdict.
        VerifyRound(snapshot, state);
    }

    /// <summary>The host shows the closed view again, with the user's JSON.</summary>
    public void ResumeGameView(string user)
    {
        UserModel received;
        try
        {
            received = UserModel.FromJson(user);
        }
        catch (Exception e)
        {
            DeviceLog.Error("An error occurred in ResumeGameView of FirebaseManager class: " + e);
            return;
        }

        // Kept aside because the same-round branch may overwrite the received balance. With 500 on
        // the seat and 300 from the host, the same user in the same round keeps 500; another user
        // gets 300 back.
        var receivedIcoin = received.totalIcoin;
        Logger.Log(LogType.I, "ResumeGameView_Receive: " + received.ToLogJson());
        var previous = myProfile;
        Logger.SetLogCat(isSendLogcat, previous?.uid ?? 0);

        // Without any room state there is no round to compare with: the view counts as being in another round.
        var state = roomState;
        var sameRound = state is not null && string.Equals(gameId, state.gameId, StringComparison.Ordinal);
        // Within one round the seat's balance follows the user's own bets, so it is preferred to
        // the host's figure.
        if (sameRound && previous is not null)
        {
            received.totalIcoin = previous.totalIcoin;
            Logger.Log(LogType.W, "ResumeGameView_Cùng_Ván");
        }

        // An empty previous id means there was no user to replace, so nothing is left or
        // forgotten.
        if (!string.IsNullOrEmpty(previous?.facebookId) && !string.Equals(previous.facebookId, received.facebookId, StringComparison.Ordinal))
        {
            received.totalIcoin = receivedIcoin;
            // These three steps run while myProfile still holds the previous user; it is replaced
            // only afterwards.
            UnsubscribeFirebaseEvents();
            LeaveForAnotherUser();
            ForgetPreviousUser(receivedIcoin);
        }

        myProfile = received;
        Logger.Log(LogType.I, "ResumeGameView_Convert: " + received.ToLogJson());
        CallJoinGame(received);
        if (icoinOnTableController is not null)
        {
            icoinOnTableController.gameStopped = false;
        }

        // Only a view marked for resuming has its table rebuilt; otherwise the call just updates
        // the profile and joins.
        if (isResumeGame)
        {
            ResumeTable(state, sameRound);
        }

        isResumeGame = false;
        SetRoomGameView();
    }

    /// <summary>
    /// Another user takes the view: nothing of the previous user's may show or be replayed for the new one.
    /// Their own feeds fill these again once subscribed; the room's values stay.
    /// </summary>
    private void ForgetPreviousUser(int balance)
    {
        totalIcoin = balance;
        // Lets the new user's first database balance show at once: with 300 here and on the
        // profile, an arriving 450 replaces it immediately, unless a bet has changed the profile
        // first.
        hostBalanceShown = balance;
        piggyBankInfo = null;
        // Without this, ReplayPiggyBank later in the same resume would bring back the previous
        // user's record.
        argfPiggyBank = null;
        gameHistories = null;
        myPlayer = null;
        coinThrow?.RemoveOwnChips();
        icoinOnTableController?.ForgetOwnStakes();
    }

    private void ResumeTable(RoomStateModel? state, bool sameRound)
    {
        ReplayPiggyBank();

        // Chips, stakes and blinking on the table belong to a round that is over; in the same
        // round they are kept.
        if (!sameRound)
        {
            Logger.Log(LogType.W, "ResumeGameView_Khác_Ván");
            shakerCup?.ResetPositions();
            coinThrow?.ResetChips();
            icoinOnTableController?.ResetValueIcoinOntable();
            dialogTop5?.StopBlinking();
            MyProfileController.StopBlinking();
            blinkingController?.StopBlinking();
            HideClock();
        }

        MyProfileController.UpdateMyTotalIcoin(myProfile?.totalIcoin ?? 0);
        icoinOnTableController?.UpdateValueBet();

        if (argfRoomHistory is { } history)
        {
            // If gameStopped is still set here, the handler takes its closed-view branch: it
            // rebuilds historyList and leaves the result table alone.
            HandleValueHistoryChanged(this, history);
        }

        // Lets PublishTopFive refresh the strip once even when the room is not in BETTING.
        isFirstTimeLoadTop5 = true;
        // Must be cleared before the replay below, since HandlePlayerValue returns at once while
        // it is set. That replay reads in the background, so ActOnStatus may still work with the
        // earlier listTop5Player.
        gameStopped = false;
        if (argfTop5 is { } top5)
        {
            HandlePlayerValue(this, top5);
        }

        Logger.Log(LogType.I, "ResumeGameView_STATUS: " + state?.status);
        if (state is not null)
        {
            ActOnStatus(state, resuming: true);
        }
    }

    /// <summary>
    /// Repeats the kept piggy bank event without going through HandlePiggyBankValue, which ignores
    /// events while gameStopped is set, as it can be at this point of a resume. An unreadable or
    /// empty record leaves piggyBankInfo as it was.
    /// </summary>
    private void ReplayPiggyBank()
    {
        if (argfPiggyBank?.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        PiggyBankInfoModel? info;
        try
        {
            info = GameJson.Read<PiggyBankInfoModel>(raw);
        }
        catch (JsonException)
        {
            return;
        }

        if (info is null)
        {
            return;
        }

        piggyBankInfo = info;
        dialogPiggyBank?.UpdateReceiveStatus(info.IsReceiveReward);
        luckyCat?.UpdateRefund(info.BonusIcoinShow);
    }

    /// <summary>
    /// Maps a status to its handler; a status not listed changes nothing.
    /// </summary>
    private void ActOnStatus(RoomStateModel state, bool resuming)
    {
        switch (state.status)
        {
            case Utils.STATUS_STARTBETTING:
                OnStartBetting();
                break;
            case Utils.STATUS_BETTING:
                OnBetting(state);
                break;
            case Utils.STATUS_ENDBETTING:
                OnEndBetting();
                break;
            case Utils.STATUS_RESULTWAITING:
                OnResultWaiting(state);
                break;
            case Utils.STATUS_RESULT:
                OnResult();
                break;
            case Utils.STATUS_TOP3:
                OnTop3(state);
                break;
            case Utils.STATUS_END:
                // At resume END is always handled, because OnEndAtResume checks the flag itself
                // around the payout. Live, a repeated END is dropped.
                if (resuming)
                {
                    OnEndAtResume();
                }
                else if (isFirsEndStatus)
                {
                    OnEnd();
                }

                break;
            case Utils.STATUS_NONE:
                // A repeated NONE is dropped both live and at resume until another status sets the
                // flag again.
                if (!isFirsNoneStatus)
                {
                    break;
                }

                if (resuming)
                {
                    OnNoneAtResume();
                }
                else
                {
                    OnNone();
                }

                break;
            case Utils.STATUS_PAUSE:
                if (resuming)
                {
                    isFirsEndStatus = true;
                    isFirsNoneStatus = true;
                }

                OnPause();
                break;
        }
    }

    private void OnStartBetting()
    {
        Prepare();
        // Tested before ShowToast, so a repeated event finding the toast already open does not
        // play the sound again.
        if (toastBetting is null || !toastBetting.isOpen)
        {
            AudioManager.PlaySound(Utils.SOUND_START_BETTING);
        }

        if (toastBetting is not null)
        {
            toastBetting.ShowToast();
            if (toastBetting.title is not null)
            {
                toastBetting.title.Text = Utils.startBetting;
            }

            var toast = toastBetting.Element;
            toast.AnchoredPosition = new Vector2(toast.AnchoredPosition.X, 18f);
        }

        blinkingController?.StopBlinking();
        shakerCup?.ResetPositions();
        coinThrow?.ResetChips();
        toastResult?.HideDiceResult();
        Tidy();
    }

    /// <summary>
    /// Unlike Prepare, this leaves canBetting and the expelled-item lists untouched.
    /// </summary>
    private void OnBetting(RoomStateModel state)
    {
        MyProfileController.StopBlinking();
        isFirsEndStatus = true;
        isFirsNoneStatus = true;
        // A startTime of 0 gives the clock nothing to count from, so neither toast nor clock is
        // shown.
        if (state.startTime != 0)
        {
            toastBetting?.ShowToast();
            clockTime?.ShowClock(state.startTime);
        }

        blinkingController?.StopBlinking();
        shakerCup?.ResetPositions();
        toastResult?.HideDiceResult();
        Tidy();
    }

    private void OnEndBetting()
    {
        if (!isFirstLoad)
        {
            ReleaseUnusedResources();
        }

        MyProfileController.StopBlinking();
        isFirsEndStatus = true;
        isFirsNoneStatus = true;
        canBetting = false;
        expelledOtherPlayerItems = [];
        expelledTopPlayerItems = [];
        HideClock();
        shakerCup?.Shake();
        noShake = false;
        shakerCup?.ChangeDiceResult();
        Tidy();
    }

    private void OnResultWaiting(RoomStateModel state)
    {
        Prepare();
        HideClock();
        shakerCup?.StopShake();
        // The cup opens and the gates blink only if this session has seen the cup shaken.
        if (!noShake)
        {
            shakerCup?.StartRoutine(shakerCup.OpenShakerCup());
            var (big, small, triple) = WinningGateIntervals(state.gate);
            blinkingController?.StartBlinking(big, small, triple);
        }

        Tidy();
    }

    private void OnResult()
    {
        Prepare();
        HideClock();
        blinkingController?.StopBlinking();
        shakerCup?.StopShake();
        Tidy();
    }

    private void OnTop3(RoomStateModel state)
    {
        MyProfileController.StopBlinking();
        isFirsEndStatus = true;
        isFirsNoneStatus = true;
        canBetting = false;
        expelledOtherPlayerItems = [];
        expelledTopPlayerItems = [];
        // gameHistories is newest first, so index 0 is the latest round. Without a top1, a history
        // or a profile the dialog stays closed.
        if (state.top1 is not null && gameHistories is { Count: > 0 } && myProfile is not null)
        {
            dialogTop3?.OpenDialog(state, gameHistories[0], myProfile.profileImageLink);
        }

        // Tidy is not called here, as it would close the dialogTop3 that was just opened.
        CloseMaintenance();
        HideClock();
        blinkingController?.StopBlinking();
        shakerCup?.ResetPositions();
        toastResult?.HideDiceResult();
        CalmTopFive();
    }

    private void OnEnd()
    {
        // Cleared first, so another live END is ignored from here on.
        isFirsEndStatus = false;
        isFirsNoneStatus = true;
        ShowDatabaseBalance();
        canBetting = false;
        expelledTopPlayerItems = [];
        expelledOtherPlayerItems = [];
        icoinOnTableController?.ResetIcoin();
        HideClock();
        blinkingController?.StopBlinking();
        shakerCup?.ResetPositions();
        // Payout comes before the strip starts blinking, and after the database balance has been
        // put on the seat.
        HandleSnapshotReturniCoin();
        dialogTop5?.StartBlinking();
        toastResult?.HideDiceResult();
        // Closed by hand with the collect sound. Tidy would close it silently and also run
        // CalmTopFive, resetting the blinking that has just started.
        if (dialogTop3 is not null && dialogTop3.isOpen)
        {
            AudioManager.PlaySound(Utils.SOUND_COLLECT_ICOIN);
            dialogTop3.CloseDialog();
        }

        CloseMaintenance();
        isFirstLoad = false;
    }

    private void OnNone()
    {
        canBetting = false;
        // Drops the guard for repeats, while END is armed again below for the next round.
        isFirsNoneStatus = false;
        dialogTop5?.StopBlinking();
        MyProfileController.StopBlinking();
        isFirsEndStatus = true;
        expelledTopPlayerItems = [];
        expelledOtherPlayerItems = [];
        icoinOnTableController?.ResetIcoin();
        HideClock();
        blinkingController?.StopBlinking();
        shakerCup?.ResetPositions();
        coinThrow?.ResetChips();
        toastResult?.HideDiceResult();
        Tidy();
        ShowDatabaseBalance();
    }

    /// <summary>
    /// Tidy is avoided because it would close the maintenance dialog this opens. The betting clock
    /// is left as it is.
    /// </summary>
    private void OnPause()
    {
        MyProfileController.StopBlinking();
        CalmTopFive();
        canBetting = false;
        coinThrow?.ResetChips();
        expelledTopPlayerItems = [];
        expelledOtherPlayerItems = [];
        dialogMaintenance?.OpenDialog();
        if (dialogTop3 is not null && dialogTop3.isOpen)
        {
            dialogTop3.CloseDialog();
        }
    }

    // END at resume: the payout runs only if this round's END has not been handled yet; the balance stays.
    private void OnEndAtResume()
    {
        isFirsNoneStatus = true;
        if (!isFirstLoad)
        {
            ReleaseUnusedResources();
        }

        canBetting = false;
        expelledTopPlayerItems = [];
        expelledOtherPlayerItems = [];
        icoinOnTableController?.ResetIcoin();
        HideClock();
        blinkingController?.StopBlinking();
        shakerCup?.ResetPositions();
        // If END was handled before the view closed, resuming in it skips the payout; only the
        // blinking below starts again.
        if (isFirsEndStatus)
        {
            HandleSnapshotReturniCoin();
            isFirsEndStatus = false;
        }

        dialogTop5?.StartBlinking();
        toastResult?.HideDiceResult();
        if (dialogTop3 is not null && dialogTop3.isOpen)
        {
            AudioManager.PlaySound(Utils.SOUND_COLLECT_ICOIN);
            dialogTop3.CloseDialog();
        }

        CloseMaintenance();
        isFirstLoad = false;
    }

    /// <summary>
    /// Reaches the same state as OnNone, but the flag drops last: an exception on the way leaves
    /// NONE armed for the next event.
    /// </summary>
    private void OnNoneAtResume()
    {
        canBetting = false;
        dialogTop5?.StopBlinking();
        MyProfileController.StopBlinking();
        isFirsEndStatus = true;
        expelledTopPlayerItems = [];
        expelledOtherPlayerItems = [];
        icoinOnTableController?.ResetIcoin();
        HideClock();
        blinkingController?.StopBlinking();
        shakerCup?.ResetPositions();
        coinThrow?.ResetChips();
        ShowDatabaseBalance();
        toastResult?.HideDiceResult();
        Tidy();
        isFirsNoneStatus = false;
    }

    /// <summary>
    /// Common start of STARTBETTING, RESULTWAITING and RESULT: both one-shot flags are armed and
    /// betting is shut.
    /// </summary>
    private void Prepare()
    {
        MyProfileController.StopBlinking();
        isFirsEndStatus = true;
        isFirsNoneStatus = true;
        canBetting = false;
        expelledTopPlayerItems = [];
        expelledOtherPlayerItems = [];
    }

    private void HideClock()
    {
        toastBetting?.HideToast();
        clockTime?.HideClock();
    }

    private void CloseMaintenance()
    {
        if (dialogMaintenance is not null && dialogMaintenance.IsOpen())
        {
            dialogMaintenance.CloseDialog();
        }
    }

    /// <summary>
    /// Resets the blinking state of both the strip and the user's avatar; it must not follow a
    /// payout that is meant to blink.
    /// </summary>
    private void CalmTopFive()
    {
        dialogTop5?.ResetBlinkInterval();
        if (coinThrow is not null)
        {
            coinThrow.isReturnBlinkingMyAvatar = false;
        }
    }

    /// <summary>
    /// Closes leftover dialogs, so it suits only statuses that want neither dialogTop3 nor
    /// maintenance on screen.
    /// </summary>
    private void Tidy()
    {
        if (dialogTop3 is not null && dialogTop3.isOpen)
        {
            dialogTop3.CloseDialog();
        }

        CloseMaintenance();
        CalmTopFive();
    }

    /// <summary>
    /// Overwrites the bet-following balance with the last one kept in totalIcoin: a seat at 400
    /// with 700 kept jumps to 700. Without a profile nothing happens.
    /// </summary>
    private void ShowDatabaseBalance()
    {
        if (myProfile is null)
        {
            return;
        }

        myProfile.totalIcoin = totalIcoin;
        MyProfileController.UpdateMyTotalIcoin(myProfile.totalIcoin);
    }

    private void ReleaseUnusedResources() => Platform.Application.UnloadUnusedResources();

    /// <summary>
    /// Gives 0.3 to the winning gate and 0 to the others, so BIG yields (0.3, 0, 0). A null or
    /// unknown gate yields three zeros.
    /// </summary>
    internal static (float Big, float Small, float Triple) WinningGateIntervals(string? gate) => gate switch
    {
        Utils.BIG => (0.3f, 0f, 0f),
        Utils.SMALL => (0f, 0.3f, 0f),
        Utils.TRIPLE => (0f, 0f, 0.3f),
        _ => (0f, 0f, 0f),
    };
}

