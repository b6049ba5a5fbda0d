using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// Keys for a desktop player, each turned into a tap on the element it stands for, so the tap handler's
/// rules (the closing chain, betting open, the balance) hold for keys as for the mouse:
/// 1 to 4 select the chips, Left / Right / Down bet on SMALL / BIG / TRIPLE with the selected chip,
/// R lays the previous round's bets again when the balance covers them all, Escape closes the top dialog
/// (the closing chain's first, then the out-of-icoin page, the piggy bank, the podium).
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    public BetMemory? betMemory;

    private FirebaseManager? firebaseManager;
    private CoinThrow? coinThrow;

    private static readonly (GameKey Key, string Name)[] Taps =
    [
        (GameKey.Digit1, "ButtonBet10"),
        (GameKey.Digit2, "ButtonBet50"),
        (GameKey.Digit3, "ButtonBet200"),
        (GameKey.Digit4, "ButtonBet500"),
        (GameKey.Left, "BettingSmall"),
        (GameKey.Right, "BettingBig"),
        (GameKey.Down, "BettingTriple"),
    ];

    protected override void OnStart()
    {
        firebaseManager = Stage?.FindComponent<FirebaseManager>();
        coinThrow = Stage?.FindComponent<CoinThrow>();
    }

    protected override void OnFrame(float seconds)
    {
        var keys = GamePlatform.Current.Keys;
        foreach (var (key, name) in Taps)
        {
            if (keys.WasPressedThisFrame(key))
            {
                Tap(name);
            }
        }

        if (keys.WasPressedThisFrame(GameKey.R))
        {
            RepeatPreviousRound();
        }

        if (keys.WasPressedThisFrame(GameKey.Escape))
        {
            CloseTopDialog();
        }
    }

    /// <summary>
    /// Taps the named element as a pointer would: only a shown element with a tap handler takes it. Several
    /// elements may share a name (every dialog has its backdrop): the first shown one is tapped.
    /// </summary>
    private bool Tap(string name)
    {
        if (Stage is not { } stage || FirstShown(stage.Root, name) is not { } manager)
        {
            return false;
        }

        manager.CheckButtonClick();
        return true;
    }

    private static ButtonManager? FirstShown(Element element, string name)
    {
        if (!element.IsShown)
        {
            return null;
        }

        if (element.Name == name && element.GetComponent<ButtonManager>() is { } manager)
        {
            return manager;
        }

        foreach (var child in element.Children)
        {
            if (FirstShown(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void RepeatPreviousRound()
    {
        var session = firebaseManager;
        var throwing = coinThrow;
        if (session?.myProfile is not { } profile || throwing is null || betMemory is null
            || !session.canBetting || FirebaseManager.gameStopped || OpenChainDialog() is not null)
        {
            return;
        }

        var gameId = session.roomState?.gameId;
        var bets = betMemory.ToRepeat(gameId);
        if (bets.Count == 0)
        {
            return;
        }

        long total = 0;
        foreach (var bet in bets)
        {
            total += bet.Chip;
        }

        if (profile.totalIcoin < total)
        {
            Stage?.FindComponent<DialogOutOfIcoin>()?.OpenDialog();
            return;
        }

        var selected = throwing.valueChip;
        foreach (var (gate, chip) in bets)
        {
            throwing.GetValueChip(chip);
            Tap(GateName(gate));
        }

        throwing.GetValueChip(selected);
        betMemory.Repeated(gameId);
    }

    private void CloseTopDialog()
    {
        if (OpenChainDialog() is { } chained)
        {
            // The chain closes its first open dialog, whichever element takes the tap.
            if (!Tap("DialogBackground") && !Tap(chained.CloseButton))
            {
                chained.Close();
            }

            return;
        }

        if (Stage?.FindComponent<DialogOutOfIcoin>() is { } outOfIcoin && outOfIcoin.IsOpen())
        {
            Tap("ButtonCancel");
            return;
        }

        if (Stage?.FindComponent<DialogPiggyBank>() is { } piggyBank && piggyBank.IsOpen())
        {
            Tap("CloseBtnPiggyDialog");
            return;
        }

        // No tap closes the podium; the key does what the round would do a moment later.
        if (Stage?.FindComponent<DialogTop3>() is { } podium && podium.IsOpen())
        {
            podium.CloseDialog();
        }
    }

    private sealed record Chained(string CloseButton, Action Close);

    /// <summary>The first open dialog of the closing chain, in the chain's order.</summary>
    private Chained? OpenChainDialog()
    {
        var stage = Stage;
        if (stage is null)
        {
            return null;
        }

        if (stage.FindComponent<DialogGameRule>() is { } rule && rule.IsOpen())
        {
            return new Chained("CloseDialogRuleButton", rule.CloseDialog);
        }

        if (stage.FindComponent<DialogRoomHistory>() is { } room && room.IsOpen())
        {
            return new Chained("CloseDialogHistoryButton", room.CloseDialog);
        }

        if (stage.FindComponent<DialogGameHistory>() is { } game && game.IsOpen())
        {
            return new Chained("CloseDialogHistoryButton", game.CloseDialog);
        }

        if (stage.FindComponent<DialogGameSetting>() is { } setting && setting.IsOpen())
        {
            return new Chained("CloseDialogSettingButton", setting.CloseDialog);
        }

        if (stage.FindComponent<DialogTop5DetailController>() is { } detail && detail.IsOpen())
        {
            return new Chained("BtnCloseTop5Detail", detail.CloseDialog);
        }

        return null;
    }

    private static string GateName(string gate) => gate switch
    {
        Utils.BIG => "BettingBig",
        Utils.SMALL => "BettingSmall",
        _ => "BettingTriple",
    };
}
