using System.Globalization;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;
using Newtonsoft.Json;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>
/// The whole game scene, headless, with the session controller attached, the user handed over and
/// subscribed; the room's feeds are pushed through the fake database and handled at the next frame.
/// </summary>
public sealed class DialogScene
{
    public const float Frame = 1f / 60f;
    public const string FacebookId = "fb-100";

    public DialogScene(bool subscribe = true)
    {
        Stage.UnhandledError += Errors.Add;
        Manager = GameViewWithManager.Build(Stage, Platform.Platform);
        Step();
        if (subscribe)
        {
            Manager.ReceiveParameter(SessionScene.UserJson(facebookId: FacebookId));
            Step();
            // The room's first state: the loading panel gives way to the table.
            Push(Utils.PATH_ROOM_STATE, "{\"status\":\"NONE\",\"gameId\":\"round-0\",\"startTime\":0,\"dateTime\":1}");
            Step();
        }
    }

    public FakePlatform Platform { get; } = new();

    public Stage Stage { get; } = new();

    public FirebaseManager Manager { get; }

    public List<Exception> Errors { get; } = [];

    public DialogRoomHistory RoomHistory => Manager.dialogRoomHistory!;

    public DialogGameHistory GameHistory => Manager.dialogGameHistory!;

    public DialogPiggyBank PiggyBank => Manager.dialogPiggyBank!;

    public LuckyCatController LuckyCat => Manager.luckyCat!;

    public Element Find(string name) => Stage.FindByName(name) ?? throw new InvalidOperationException(name);

    public void Step(int frames = 1, float seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Platform.Clock.Advance(TimeSpan.FromSeconds(seconds));
            Stage.Step(seconds);
        }
    }

    /// <summary>Sends a value to the location's subscribers and lets the handlers run.</summary>
    public void Push(string path, string? json)
    {
        Platform.Database.PushValue(path, json);
        Step();
    }

    public void RoomHistoryValue(string json) => Push(Utils.PATH_ROOM_HISTORY, json);

    public void MyHistoryValue(string json) => Push(Utils.PATH_MY_HISTORY_BETTING + FacebookId, json);

    public void PiggyValue(string json) => Push(Utils.FillPath(Utils.PATH_PIGGYBANK_INFO, FacebookId), json);

    public void ReleaseValue(string json) => Push(Utils.PATH_ROOM_IS_RELEASE, json);

    /// <summary>A room-history map, entries keyed "r1", "r2"... in the order given, time stamps a minute apart.</summary>
    public static string RoomHistoryJson(params (int D1, int D2, int D3, string Gate)[] rounds)
    {
        var map = new Dictionary<string, object>();
        for (var i = 0; i < rounds.Length; i++)
        {
            var (d1, d2, d3, gate) = rounds[i];
            map["r" + (i + 1).ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object>
            {
                ["dice1"] = d1, ["dice2"] = d2, ["dice3"] = d3, ["gate"] = gate, ["dateTime"] = 1_700_000_000_000L + (i * 60_000L),
            };
        }

        return JsonConvert.SerializeObject(map);
    }

    /// <summary>One entry of the user's own history as JSON; stakes only for the gates given.</summary>
    public static Dictionary<string, object?> MyRound(long dateTime, int net, string gate = "BIG", int d1 = 4, int d2 = 5, int d3 = 6, int? big = null, int? small = null, int? triple = null)
    {
        var entry = new Dictionary<string, object?>
        {
            ["name"] = "An", ["gate"] = gate, ["dateTime"] = dateTime, ["totalIcoin"] = net, ["dice1"] = d1, ["dice2"] = d2, ["dice3"] = d3,
        };
        if (big is { } b)
        {
            entry["BIG"] = new Dictionary<string, object> { ["icoinBetting"] = b, ["icoinResult"] = 0 };
        }

        if (small is { } s)
        {
            entry["SMALL"] = new Dictionary<string, object> { ["icoinBetting"] = s, ["icoinResult"] = 0 };
        }

        if (triple is { } t)
        {
            entry["TRIPLE"] = new Dictionary<string, object> { ["icoinBetting"] = t, ["icoinResult"] = 0 };
        }

        return entry;
    }

    public static string Map(params Dictionary<string, object?>[] entries) =>
        JsonConvert.SerializeObject(entries.Select((e, i) => (Key: "g" + i.ToString("D5", CultureInfo.InvariantCulture), e)).ToDictionary(p => p.Key, p => (object?)p.e));

    /// <summary>The rows the game history shows now (removed rows excluded).</summary>
    public IReadOnlyList<Element> HistoryRows() =>
        GameHistory.scrollContent!.Children.Where(r => r.Name.Contains("GameHistory", StringComparison.Ordinal) && !r.IsDestroyRequested && r.ShownSelf).ToList();

    public static string Text(Element row, string path) => row.Find(path)!.GetComponentInSubtree<StyledLabel>()!.Text;
}
