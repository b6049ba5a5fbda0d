using System.Text;
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;

namespace LiveDice.Game.Tests;

/// <summary>The user's sign-in token travels in the join call and nowhere else: no log line, no upload.</summary>
public sealed class TokenSafetyTests
{
    private const string Token = "eyJhbGciOi.tok-7Q2xZ9-SECRET-9f8e";

    [Fact]
    public async Task The_token_reaches_no_log_line_and_no_uploaded_line()
    {
        var platform = new FakePlatform(sampleUserJson: SessionScene.UserJson(firebaseToken: Token));
        Logger.SetLogCat(true, 4242);

        // A backend that echoes what it got, and a join that fails once with the request in its message.
        platform.Functions.Answer("g1-JoinGame", data => new Dictionary<string, object?> { ["echo"] = data });
        platform.Functions.Answer("g1-GetCurrentTime", _ => "{\"status\":\"OK\",\"currentTime\":0}");
        var scene = SessionScene.Started(SessionScene.UserJson(firebaseToken: Token), platform);
        scene.Frame();
        await platform.Background.WhenIdle();

        Assert.Contains(Token, platform.Functions.CallsOf("g1-JoinGame")[0].DecodedParameters);

        scene.Manager.OnCloseGameView("");
        await platform.Background.WhenIdle();
        platform.Functions.Answer("g1-JoinGame", data => throw new FunctionsException("INTERNAL", "bad request " + Describe(data)));
        platform.Keys.Press(GameKey.Q);
        scene.Frame();
        await platform.Background.WhenIdle();

        // A host record that fails to parse after its token.
        scene.Manager.ReceiveParameter("{\"firebaseToken\":\"" + Token + "\",\"uid\":null}");
        await platform.Background.WhenIdle();

        var uploads = platform.Functions.CallsOf("v5-SetLogCat").Select(c => c.DecodedParameters!).ToList();
        var logs = platform.Log.Texts;
        Assert.NotEmpty(uploads);
        Assert.Contains(logs, l => l.Contains("g1-JoinGame_parameters : ", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("g1-JoinGame_response: ", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("Error in g1-JoinGame: ", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("ResumeGameView_Receive: ", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.StartsWith("An error occurred in ReceiveParameter", StringComparison.Ordinal));

        foreach (var line in logs.Concat(uploads).Concat(uploads.Select(DecodeNested)))
        {
            Assert.DoesNotContain(Token, line, StringComparison.Ordinal);
        }
    }

    private static string Describe(object? data) => Newtonsoft.Json.JsonConvert.SerializeObject(data) + " " + new FakeCall("x", data).DecodedParameters;

    /// <summary>Any Base64 text inside an uploaded line, decoded, so a token hidden in an envelope is found too.</summary>
    private static string DecodeNested(string line)
    {
        var found = new StringBuilder();
        foreach (var word in line.Split('"', ' ', ':', ','))
        {
            if (word.Length >= 16 && word.Length % 4 == 0)
            {
                try
                {
                    found.Append(Encoding.UTF8.GetString(Convert.FromBase64String(word))).Append('\n');
                }
                catch (FormatException)
                {
                    // Not Base64: nothing to decode.
                }
            }
        }

        return found.ToString();
    }
}
