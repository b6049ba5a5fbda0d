using LiveDice.Toolkit;
using Newtonsoft.Json;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>
/// The smallest scene a session runs in, headless: a stage whose session element carries
/// <see cref="FirebaseManager"/> (with the gate-totals and blinking controllers beside it, as in the game)
/// and the four corner buttons. Frames are stepped with exact durations.
/// </summary>
public sealed class SessionScene
{
    public const float FrameSeconds = 1f / 60f;

    public SessionScene(FakePlatform? platform = null, bool withButtons = true)
    {
        Platform = platform ?? new FakePlatform();
        Stage = new Stage();
        Stage.UnhandledError += Errors.Add;
        Session = new Element("FirebaseManager");
        if (withButtons)
        {
            foreach (var name in new[] { "ButtonBack", "ButtonSetting", "ButtonGuide", "ButtonHistory" })
            {
                Session.AddChild(new Element(name));
            }
        }

        Stage.Root.AddChild(Session);
        Manager = FirebaseManager.AttachTo(Session, Platform.Platform);
        IcoinOnTable = Session.GetComponent<IcoinOnTableController>()!;
        Blinking = Session.GetComponent<BlinkingController>()!;
    }

    public FakePlatform Platform { get; }

    public Stage Stage { get; }

    public Element Session { get; }

    public FirebaseManager Manager { get; }

    public IcoinOnTableController IcoinOnTable { get; }

    public BlinkingController Blinking { get; }

    /// <summary>Failures that reached the frame loop; a healthy session leaves it empty.</summary>
    public List<Exception> Errors { get; } = [];

    public Element Button(string name) => Session.Find(name) ?? throw new InvalidOperationException(name);

    /// <summary>Steps <paramref name="count"/> frames; key presses count for the first one only.</summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Stage.Step(FrameSeconds);
            Platform.Keys.ClearFrame();
        }
    }

    /// <summary>A started scene with the host's user handed over (the subscriptions come at the next frame).</summary>
    public static SessionScene Started(string? userJson = null, FakePlatform? platform = null)
    {
        var scene = new SessionScene(platform);
        scene.Frame();
        if (userJson is not null)
        {
            scene.Manager.ReceiveParameter(userJson);
        }

        return scene;
    }

    /// <summary>A host user record's JSON, with every key the host sends.</summary>
    public static string UserJson(
        string? facebookId = "fb-100",
        string firebaseToken = "tok-9f8e7d6c5b4a-secret",
        bool isRoomGame = false,
        int totalIcoin = 1500,
        int uid = 4242,
        string name = "Nguyễn Văn An") =>
        JsonConvert.SerializeObject(new Dictionary<string, object?>
        {
            ["userId"] = "u-" + uid,
            ["name"] = name,
            ["facebookId"] = facebookId,
            ["profileImageLink"] = "https://example.invalid/avatar/" + uid + ".png",
            ["gender"] = 1,
            ["uid"] = uid,
            ["level"] = 12,
            ["frameUrl"] = "https://example.invalid/frame.png",
            ["firebaseToken"] = firebaseToken,
            ["totalIcoin"] = totalIcoin,
            ["isRoomGame"] = isRoomGame,
        });
}
