using System.Numerics;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;
using Newtonsoft.Json;

namespace LiveDice.Game.Tests.Round;

/// <summary>
/// A session scene with the round's section built over a stand-in table (the three gate highlights), the
/// user handed over and subscribed. The device clock moves with the frames, so the countdown runs as it would.
/// </summary>
public sealed class RoundScene
{
    public const float Frame = 0.1f;

    public RoundScene(bool subscribe = true)
    {
        Session = new SessionScene();
        // The backend's clock agrees with the device's.
        Platform.Functions.Answer("g1-GetCurrentTime", _ => $$"""{"status":"OK","currentTime":{{NowMs}}}""");
        foreach (var name in RoundSection.HighlightNames)
        {
            var light = new Element(name) { Size = new Vector2(160, 140) };
            light.AddComponent<Image>().SpriteId = "gate/highlight";
            light.Hide();
            Session.Stage.Root.AddChild(light);
        }

        RoundSection.Build(Session.Stage.Root, Session.Stage);
        Session.Frame();
        if (subscribe)
        {
            Manager.ReceiveParameter(SessionScene.UserJson());
            Step();
        }
    }

    public SessionScene Session { get; }

    public FakePlatform Platform => Session.Platform;

    public Stage Stage => Session.Stage;

    public FirebaseManager Manager => Session.Manager;

    public ShakerCup Cup => Manager.shakerCup!;

    public ToastBettingController Toast => Manager.toastBetting!;

    public ClockTimeController Clock => Manager.clockTime!;

    public ToastResultController Result => Manager.toastResult!;

    public BlinkingImage Light(string name) => Stage.FindByName(name)!.GetComponent<BlinkingImage>()!;

    public bool Drawn(string name) => Stage.FindByName(name)!.GetComponent<Image>()!.Drawn;

    public string CountDown => Clock.countDownTime!.Text;

    /// <summary>The sounds asked of the host, in order: "sound_x" for a play, "stop" for a stop.</summary>
    public IReadOnlyList<string> Sounds => Platform.HostBridge.Calls
        .Select(c => c.Method == "playAudio" ? c.Argument ?? "" : c.Method == "stopAudio" ? "stop" : "")
        .Where(s => s.Length > 0)
        .ToList();

    public long NowMs => Platform.Clock.UnixMilliseconds;

    /// <summary>Steps frames of <see cref="Frame"/> seconds, moving the device clock with them.</summary>
    public void Step(int frames = 1, float seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Platform.Clock.Advance(TimeSpan.FromSeconds(seconds));
            Session.Stage.Step(seconds);
        }
    }

    /// <summary>Runs about <paramref name="seconds"/> of frames.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>The backend writes the state; the handler runs at the next frame.</summary>
    public void State(string status, long startTime = 0, string gameId = "round-1", string gate = "BIG", int d1 = 5, int d2 = 6, int d3 = 4, bool top1 = false)
    {
        Platform.Database.SetValue(Utils.PATH_ROOM_STATE, StateJson(status, startTime, gameId, gate, d1, d2, d3, top1));
        Step();
    }

    public static string StateJson(string status, long startTime = 0, string gameId = "round-1", string gate = "BIG", int d1 = 5, int d2 = 6, int d3 = 4, bool top1 = false)
    {
        var state = new Dictionary<string, object?>
        {
            ["dateTime"] = 1768478400000L,
            ["startTime"] = startTime,
            ["dice1"] = d1,
            ["dice2"] = d2,
            ["dice3"] = d3,
            ["gate"] = gate,
            ["status"] = status,
            ["gameId"] = gameId,
            ["isRelease"] = true,
        };
        if (top1)
        {
            state["top1"] = new Dictionary<string, object?> { ["facebookId"] = "fb-7", ["totalIcoin"] = 900, ["name"] = "Trần Thị Bình", ["profileImageLink"] = "" };
        }

        return JsonConvert.SerializeObject(state);
    }

    public void ClearSounds() => soundsSeen = Platform.HostBridge.Calls.Count;

    /// <summary>The sounds asked since <see cref="ClearSounds"/>.</summary>
    public IReadOnlyList<string> NewSounds => Platform.HostBridge.Calls.Skip(soundsSeen)
        .Select(c => c.Method == "playAudio" ? c.Argument ?? "" : c.Method == "stopAudio" ? "stop" : "")
        .Where(s => s.Length > 0)
        .ToList();

    private int soundsSeen;

    public Vector3 CupAt => Cup.Element.LocalPosition;

    public Vector2 LidAt => Cup.topPart!.AnchoredPosition;

    public static DatabaseEvent Event(string? json) => new(new DataSnapshot("state", json));
}
