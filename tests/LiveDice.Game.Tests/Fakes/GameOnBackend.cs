using System.Text;
using LiveDice.Backend;
using LiveDice.Backend.Rounds;
using LiveDice.Connect.InProcess;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>
/// The real game scene, headless, on the room backend in the same process through the in-process adapter:
/// the user handed over and subscribed, frames stepped with the device's and the backend's clocks moving
/// together, background work finished within each frame.
/// </summary>
public sealed class GameOnBackend : IDisposable
{
    public const float Frame = 1f / 30;
    public const string Me = "fb-me";
    public const int MyUid = 4242;

    public GameOnBackend(string secret, int bots, DateTimeOffset start, IRandomSource? dice = null, IRandomSource? botRandom = null, int totalIcoin = 1500)
    {
        BackendClock = new StepClock(start);
        Backend = RoomBackend.Create(
            new BackendOptions { BotCount = bots, TokenSecret = Encoding.UTF8.GetBytes(secret) },
            BackendClock, dice: dice, botRandom: botRandom);
        Token = Backend.MintToken(Me, MyUid, "Nguyễn Văn An");
        var connection = new InProcessConnection(Backend, () => Token);
        Stage.UnhandledError += Errors.Add;
        Manager = GameViewWithManager.Build(Stage, Fakes.Around(connection.Database, connection.Functions, connection.Backend));
        Step();
        Manager.ReceiveParameter(SessionScene.UserJson(facebookId: Me, firebaseToken: Token, uid: MyUid, totalIcoin: totalIcoin));
        Step();
    }

    public FakePlatform Fakes { get; } = new();

    public StepClock BackendClock { get; }

    public RoomBackend Backend { get; }

    public Stage Stage { get; } = new();

    public List<Exception> Errors { get; } = [];

    public FirebaseManager Manager { get; }

    public string Token { get; }

    public string Status => Manager.roomState?.status ?? "";

    /// <summary>Told after every frame (a test that keeps a trail of what it saw).</summary>
    public event Action? Stepped;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Fakes.Clock.Advance(TimeSpan.FromSeconds(Frame));
            BackendClock.Advance(TimeSpan.FromSeconds(Frame));
            Backend.Tick();
            Stage.Step(Frame);
            Fakes.Background.WhenIdle(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
            Stepped?.Invoke();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, for at most that much game time; <paramref name="what"/> explains a timeout.</summary>
    public void StepUntil(Func<bool> done, float atMostSeconds = 60, Func<string>? what = null)
    {
        for (var i = 0; i < atMostSeconds / Frame && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), "timed out; " + (what?.Invoke() ?? "in " + Status));
    }

    public void Dispose() => Backend.Dispose();
}
