using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using LiveDice.Desktop.Commands;
using LiveDice.Desktop.Composition;

namespace LiveDice.Desktop.Tests;

public sealed class ServerAndTokenCommandTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("livedice-server-test-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_minted_token_joins_the_server_of_the_same_data_folder_over_http()
    {
        var minted = new StringWriter();
        var info = new StringWriter();
        Assert.Equal(0, new TokenCommand().Run("Lan Anh", _data, minted, info));
        var token = minted.ToString().Trim();
        Assert.DoesNotContain(token, info.ToString(), StringComparison.Ordinal);
        var (facebookId, _, name) = RemoteBackend.Claims(token);
        Assert.Equal("Lan Anh", name);

        var output = new StringWriter();
        var errors = new StringWriter();
        string? joinedUser = null;
        string? listening = null;
        var code = new ServerCommand().Run("http://127.0.0.1:0", 2, _data, output, errors, server =>
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var request = new HttpRequestMessage(HttpMethod.Get, "livestream/roomGame/state.json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = http.Send(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.NotNull(JsonNode.Parse(response.Content.ReadAsStream())!["status"]);

            // The bots' avatar links were made after binding, with the port the server holds.
            using var players = new HttpRequestMessage(HttpMethod.Get, "livestream/roomGameScore/players.json");
            players.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var playersAnswer = http.Send(players);
            var links = JsonNode.Parse(playersAnswer.Content.ReadAsStream())!.AsObject().Select(p => (string?)p.Value!["profileImageLink"]).ToList();
            Assert.Equal(2, links.Count);
            Assert.All(links, link => Assert.StartsWith(server.BaseAddress.AbsoluteUri + "avatars/", link, StringComparison.Ordinal));
            listening = server.BaseAddress.AbsoluteUri;

            using var remote = RemoteBackend.Connect(server.BaseAddress.AbsoluteUri, token, errors);
            joinedUser = remote.UserJson;
        });

        Assert.Equal(0, code);
        Assert.Contains($"LiveDice server listening on {listening} ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("livedice token --name NAME", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("Operator token for this run", output.ToString(), StringComparison.Ordinal);
        var user = JsonNode.Parse(joinedUser!)!;
        Assert.Equal(facebookId, (string?)user["facebookId"]);
        Assert.Equal(token, (string?)user["firebaseToken"]);
        // Nothing the server logged holds the player's token.
        Assert.DoesNotContain(token, errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1", null, "--token")]
    [InlineData("ftp://example.test", "a.b.c", "http")]
    [InlineData("http://127.0.0.1:1", "not-a-token", "not a LiveDice token")]
    public void Joining_needs_an_http_address_and_a_real_token(string server, string? token, string expected)
    {
        Assert.Contains(expected, RemoteBackend.Problem(server, token), StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_listen_address_is_refused_with_a_message()
    {
        var errors = new StringWriter();
        Assert.Equal(2, new ServerCommand().Run("https://example.test", 0, _data, TextWriter.Null, errors, _ => { }));
        Assert.Contains("http address", errors.ToString(), StringComparison.Ordinal);
    }
}
