using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Input;

/// <summary>
/// A started session with every element the tap handler names, each wired by <see cref="ButtonWiring"/>
/// as the game scene wires it, the dialogs of the closing chain and the others (hidden, as at start; the rules, settings, history and piggy-bank dialogs as the scene builds them), the
/// table and the cup. The user's balance and the betting switch are the test's to set.
/// </summary>
public sealed class DispatchScene
{
    public DispatchScene(int balance = 1500, RunningPlatform platform = RunningPlatform.Android)
    {
        var fakes = new FakePlatform();
        fakes.Application.Platform = platform;
        Scene = SessionScene.Started(SessionScene.UserJson(totalIcoin: balance), fakes);
        var view = Scene.Session;
        Throw = Add<CoinThrow>(view, "Table");
        Cup = Add<ShakerCup>(view, "ShakerCup");
        Rule = PagesSection.Rule(view);
        RoomHistory = DialogsSection.RoomHistory(view);
        GameHistory = DialogsSection.GameHistory(view, Scene.Stage);
        Setting = PagesSection.Setting(view);
        Detail = Dialog<DialogTop5DetailController>(view, "DialogTop5Detail");
        BettingSection.RegisterRowParts(Scene.Stage.Templates);
        Piggy = DialogsSection.PiggyBank(view);
        OutOfIcoin = Dialog<DialogOutOfIcoin>(view, "DialogOutOfIcoin");
        foreach (var name in ButtonWiring.Names)
        {
            if (view.FindDescendant(name) is null)
            {
                view.Child(name, Vector2.Zero, new Vector2(20, 20));
            }
        }

        // A chip button's name in the wrong case, wired like the real ones.
        view.Child("buttonbet10", Vector2.Zero, new Vector2(20, 20)).AddComponent<ButtonManager>();
        ButtonWiring.Wire(view);
        var odd = view.Find("buttonbet10")!.GetComponent<ButtonManager>()!;
        var model = view.Find("ButtonBet10")!.GetComponent<ButtonManager>()!;
        odd.dialogGameRule = model.dialogGameRule;
        odd.dialogGameSetting = model.dialogGameSetting;
        Scene.Frame();
        Platform.Log.Clear();
        BridgeCallsBefore = Platform.HostBridge.Calls.Count;
    }

    public SessionScene Scene { get; }

    public FakePlatform Platform => Scene.Platform;

    public FirebaseManager Session => Scene.Manager;

    public CoinThrow Throw { get; }

    public ShakerCup Cup { get; }

    public DialogGameRule Rule { get; }

    public DialogRoomHistory RoomHistory { get; }

    public DialogGameHistory GameHistory { get; }

    public DialogGameSetting Setting { get; }

    public DialogTop5DetailController Detail { get; }

    public DialogPiggyBank Piggy { get; }

    public DialogOutOfIcoin OutOfIcoin { get; }

    private int BridgeCallsBefore { get; }

    public int Balance => Session.myProfile!.totalIcoin;

    /// <summary>Bridge calls since the scene was ready.</summary>
    public IReadOnlyList<FakeBridgeCall> Calls => Platform.HostBridge.Calls.Skip(BridgeCallsBefore).ToList();

    public int Clicks => Calls.Count(c => c is { Method: "playAudio", Argument: "sound_click_button" });

    public ButtonManager Manager(string name) =>
        Scene.Session.FindDescendant(name)?.GetComponent<ButtonManager>() ?? throw new InvalidOperationException("no tap handler on " + name);

    /// <summary>What the element's tap event does.</summary>
    public void Tap(string name) => Manager(name).CheckButtonClick();

    public void OpenBetting(int chip)
    {
        Session.canBetting = true;
        Session.roomState = new RoomStateModel { status = Utils.STATUS_BETTING, gameId = "round-1" };
        Throw.valueChip = chip;
    }

    /// <summary>Every dialog's open flag, in a fixed order, for comparing a whole state at once.</summary>
    public (bool Rule, bool Room, bool Game, bool Setting, bool Detail, bool Piggy, bool OutOfIcoin) Open =>
        (Rule.IsOpen(), RoomHistory.IsOpen(), GameHistory.IsOpen(), Setting.IsOpen(), Detail.IsOpen(), Piggy.IsOpen(), OutOfIcoin.IsOpen());

    private static T Add<T>(Element view, string name) where T : Behaviour, new() =>
        view.Child(name, Vector2.Zero, new Vector2(100, 100)).AddComponent<T>();

    private static T Dialog<T>(Element view, string name) where T : Behaviour, new()
    {
        var dialog = view.Child(name, Vector2.Zero, new Vector2(200, 200));
        dialog.Hide();
        return dialog.AddComponent<T>();
    }
}
