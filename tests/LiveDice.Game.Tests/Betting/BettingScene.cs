using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Game.Tests.Round;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

/// <summary>
/// The whole game view, headless, on fakes: the user handed over and subscribed, frames stepped with exact
/// durations. Bets are placed as the tap handler places them: the balance lowered, then the own throw
/// started as a routine on the betting controller.
/// </summary>
public sealed class BettingScene
{
    public const float Frame = 1f / 60f;

    public BettingScene(int balance = 1500, string betAnswer = """{"status":"OK","message":"Đặt cược thành công"}""")
    {
        Platform = new FakePlatform();
        Platform.Functions.Answer(Utils.playerBetting, betAnswer);
        Platform.Functions.Answer(Utils.g1GetCurrentTime, _ => $$"""{"status":"OK","currentTime":{{Platform.Clock.UnixMilliseconds}}}""");
        Stage = new Stage();
        Stage.UnhandledError += Errors.Add;
        Manager = GameViewWithManager.Build(Stage, Platform.Platform);
        Step();
        Manager.ReceiveParameter(SessionScene.UserJson(totalIcoin: balance));
        Step();
        Platform.Background.WhenIdle().GetAwaiter().GetResult();
        Coin = Stage.FindComponent<CoinThrow>() ?? throw new InvalidOperationException("no betting controller");
    }

    public FakePlatform Platform { get; }

    public Stage Stage { get; }

    public FirebaseManager Manager { get; }

    public CoinThrow Coin { get; }

    public List<Exception> Errors { get; } = [];

    public Element Container => Coin.ChipContainer!;

    /// <summary>The chips on the table that are not on their way out.</summary>
    public IReadOnlyList<Element> Chips => Container.Children.Where(c => !c.IsDestroyRequested).ToList();

    public IReadOnlyList<Element> ChipsOn(string gate) => Chips.Where(c => ChipName.GateOf(c.Name).SequenceEqual(gate)).ToList();

    public string Balance => Stage.FindByName("MyIcoin")!.GetComponent<Label>()!.Text;

    public IReadOnlyList<FakeCall> BetCalls => Platform.Functions.CallsOf(Utils.playerBetting);

    public Element Button(int value) => Stage.FindByName("ButtonBet" + value)!;

    /// <summary>Steps frames, the device clock moving with them, and lets background work finish.</summary>
    public void Step(int frames = 1, float seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Platform.Clock.Advance(TimeSpan.FromSeconds(seconds));
            Stage.Step(seconds);
            Platform.Keys.ClearFrame();
        }

        if (AwaitBackground)
        {
            Platform.Background.WhenIdle().GetAwaiter().GetResult();
        }
    }

    /// <summary>Off while a test holds a call open: frames then go on without waiting for it.</summary>
    public bool AwaitBackground { get; set; } = true;

    public void Run(float seconds, float frame = Frame) => Step((int)MathF.Ceiling(seconds / frame), frame);

    /// <summary>The backend writes the room state; its handler runs at the next frame.</summary>
    public void State(string status, string gameId = "round-1", string gate = "BIG")
    {
        Platform.Database.SetValue(Utils.PATH_ROOM_STATE, RoundScene.StateJson(status, startTime: 0, gameId: gameId, gate: gate));
        Step();
    }

    /// <summary>A bet as the tap handler makes it: lower the shown balance, then start the own throw.</summary>
    public Element Bet(string gate)
    {
        var profile = Manager.myProfile!;
        profile.totalIcoin -= Coin.valueChip;
        MyProfileController.UpdateMyTotalIcoin(profile.totalIcoin);
        var before = Container.Children.ToHashSet();
        Coin.StartRoutine(Coin.ThrowCoin(gate));
        return Container.Children.Single(c => !before.Contains(c));
    }

    /// <summary>Another player's chip, thrown from a scene point.</summary>
    public Element Throw(string gate, int value, long dateTime, string facebookId = "fb-7", Vector2? from = null)
    {
        var before = Container.Children.ToHashSet();
        var token = new IcoinTokenModel { gate = gate, icoinValue = value, dateTime = dateTime };
        Coin.StartRoutine(Coin.CustomThrowCoin(from ?? new Vector2(170, 0), token, facebookId));
        return Container.Children.Single(c => !before.Contains(c));
    }

    /// <summary>The bet key of an own chip's name.</summary>
    public static long KeyOf(Element chip) => long.Parse(chip.Name.Split('-')[3], System.Globalization.CultureInfo.InvariantCulture);
}
