using System.Globalization;
using System.Numerics;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;
using Newtonsoft.Json;

namespace LiveDice.Game.Tests.Players;

/// <summary>
/// The whole game view, headless, with the user "fb-100" signed in and subscribed; the test sends the room's
/// state and the players' records through the session's own subscriptions and steps frames of 1/60 s.
/// Database events reach the handlers through the main-thread queue, so each push is followed by a frame.
/// </summary>
public sealed class PlayersScene
{
    public const string Me = "fb-100";
    public const float Frame = 1f / 60f;

    public PlayersScene()
    {
        Platform = new FakePlatform();
        Stage = new Stage();
        Stage.UnhandledError += Errors.Add;
        Manager = GameViewWithManager.Build(Stage, Platform.Platform);
        Step();
        Manager.ReceiveParameter(SessionScene.UserJson(facebookId: Me, name: "Nguyễn Văn An"));
        Step();
    }

    public FakePlatform Platform { get; }

    public Stage Stage { get; }

    public FirebaseManager Manager { get; }

    public List<Exception> Errors { get; } = [];

    public CoinThrow Table => Stage.FindComponent<CoinThrow>()!;

    public DialogTop5 Strip => Manager.dialogTop5!;

    public DialogTop3 Podium => Manager.dialogTop3!;

    public OtherPlayerController Others => Manager.otherPlayerController!;

    public Element Container => Stage.FindByName(TableSection.ChipContainerName)!;

    /// <summary>The other players' chips on the table (not yet removed), by name.</summary>
    public List<Element> Chips => Container.Children.Where(c => c.Name.Contains("ButtonBet", StringComparison.Ordinal) && !c.IsDestroyRequested).ToList();

    public List<Element> MyChips => Container.Children.Where(c => c.Name.StartsWith("MyChip", StringComparison.Ordinal) && !c.IsDestroyRequested).ToList();

    public Element Slot(int n) => Stage.FindByName(PlayersSection.SlotName(n))!;

    public Vector2 SlotAvatar(int n) => Scene(Slot(n).Find(PlayersSection.AvatarName)!);

    public string SlotName(int n) => Slot(n).Find("NamePlate/Name")!.GetComponent<Label>()!.Text;

    public Vector2 OthersSeat => Scene(Others.Element);

    public static Vector2 Scene(Element e) => new(e.ScenePoint.X, e.ScenePoint.Y);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Stage.Step(Frame);
            Platform.Clock.Advance(TimeSpan.FromSeconds(Frame));
        }
    }

    /// <summary>The room's state (status, round, winning gate, the podium) as the backend writes it.</summary>
    public void State(string status, string gameId = "G1", string gate = "", object? top1 = null, object? top2 = null, object? top3 = null, long dateTime = 1000)
    {
        var state = new Dictionary<string, object?>
        {
            ["status"] = status,
            ["gameId"] = gameId,
            ["gate"] = gate,
            ["dateTime"] = dateTime,
            ["startTime"] = status == Utils.STATUS_BETTING ? Platform.Clock.UnixMilliseconds : 0,
        };
        if (top1 is not null) state["top1"] = top1;
        if (top2 is not null) state["top2"] = top2;
        if (top3 is not null) state["top3"] = top3;
        Platform.Database.PushValue(Utils.PATH_ROOM_STATE, JsonConvert.SerializeObject(state));
        Step();
    }

    /// <summary>A player's record: name, picture, score and the chips of the round (dateTime, gate, value).</summary>
    public static string Player(string name, long totalIcoin = 0, params (long DateTime, string Gate, long Value)[] chips)
    {
        var record = new Dictionary<string, object?>
        {
            ["name"] = name,
            ["profileImageLink"] = "https://pics.test/" + Uri.EscapeDataString(name) + ".png",
            ["totalIcoin"] = totalIcoin,
        };
        if (chips.Length > 0)
        {
            record["icoinToken"] = chips.ToDictionary(c => "k" + c.DateTime.ToString(CultureInfo.InvariantCulture), c => (object)new { dateTime = c.DateTime, gate = c.Gate, icoinValue = c.Value });
        }

        return JsonConvert.SerializeObject(record);
    }

    /// <summary>One other player's record changed (or appeared) in the players feed.</summary>
    public void OtherPlayer(string key, string json, bool added = false)
    {
        if (added)
        {
            Platform.Database.PushChildAdded(Utils.PATH_ROOM_PLAYERS, key, json);
        }
        else
        {
            Platform.Database.PushChildChanged(Utils.PATH_ROOM_PLAYERS, key, json);
        }

        Step();
    }

    /// <summary>The top five as the query sends them: ascending score, as an object keyed by player.</summary>
    public void TopFive(params (string Key, string Json)[] ascending)
    {
        Platform.Database.PushValue(Utils.PATH_ROOM_TOP_SCORE, "{" + string.Join(",", ascending.Select(p => JsonConvert.SerializeObject(p.Key) + ":" + p.Json)) + "}");
        Step();
    }

    public void MyRecord(string json)
    {
        Platform.Database.PushValue(Utils.PATH_ROOM_PLAYERS + "/" + Me, json);
        Step();
    }

    public static object Top(string id, string name, int total) => new { facebookId = id, name, totalIcoin = total, profileImageLink = "https://pics.test/" + id + ".png" };
}
