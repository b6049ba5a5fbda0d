/*
 * Runs the token and server commands inside the test process on a temporary data folder and talks
 * to the live server over HTTP. The callback given to ServerCommand.Run is where a test reaches
 * the server: it runs while the server listens, and Run hands back the exit code afterwards. The
 * data folder ties the steps together, since a token minted there is accepted by a server on the
 * same folder, and the operator token file and the users' logs are looked for there. Exit code 0
 * stands for a completed run and 2 for settings that were refused.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using LiveDice.Desktop.Commands;
using LiveDice.Desktop.Composition;

namespace LiveDice.Desktop.Tests;

public sealed class ServerAndTokenCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so each case gets an empty folder
    /// of its own and Dispose removes it with all that the commands left in it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("livedice-server-test-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_minted_token_joins_the_server_of_the_same_data_folder_over_http()
    {
        var minted = new StringWriter();
        var info = new StringWriter();
        Assert.Equal(0, new TokenCommand().Run("Lan Anh", _data, minted, info));
        // The token is the only thing expected on the first writer, apart from surrounding white
        // space; the explanatory text goes to the second, which must not repeat the token.
        var token = minted.ToString().Trim();
        Assert.DoesNotContain(token, info.ToString(), StringComparison.Ordinal);
        // The id is read out of the token itself and compared further down with the user that the
        // server returns, which ties the joined account to the minted token.
        var (facebookId, _, name) = RemoteBackend.Claims(token);
        Assert.Equal("Lan Anh", name);

        var output = new StringWriter();
        var errors = new StringWriter();
        string? joinedUser = null;
        string? listening = null;
        // Port 0 makes the system choose, so the real address is known only inside the callback,
        // through server.BaseAddress. The 2 asks for two bots, which the players list is checked
        // against.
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

            // The client writes its errors to the same writer as the server, so the last check for
            // a leaked token covers both.
            using var remote = RemoteBackend.Connect(server.BaseAddress.AbsoluteUri, token, errors);
            // The user is kept as text because the connection is disposed when the callback ends,
            // while the checks on it come after Run.
            joinedUser = remote.UserJson;
        });

        Assert.Equal(0, code);
        Assert.Contains($"LiveDice server listening on {listening} ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("livedice token --name NAME", output.ToString(), StringComparison.Ordinal);
        var user = JsonNode.Parse(joinedUser!)!;
        Assert.Equal(facebookId, (string?)user["facebookId"]);
        Assert.Equal(token, (string?)user["firebaseToken"]);
        // The account is made at the first join: before it the record claims no balance.
        Assert.Null(user["totalIcoin"]);
        // Nothing the server logged holds the player's token.
        Assert.DoesNotContain(token, errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("generated")]
    [InlineData("chosen")]
    [InlineData("link planted")]
    public void The_operator_token_is_kept_in_an_owner_only_file_and_never_printed(string how)
    {
        var path = Path.Combine(_data, LiveDice.Backend.Http.OperatorTokenFile.FileName);
        var elsewhere = Path.Combine(_data, "elsewhere");
        if (how == "link planted")
        {
            // Creating a symbolic link on Windows can need a special privilege, so this case ends
            // there without checking anything.
            if (OperatingSystem.IsWindows()) return;
            File.WriteAllText(elsewhere, "untouched");
            // Puts a link where the server would write its token file; following it would
            // overwrite the other file, whose "untouched" content is checked after each run.
            File.CreateSymbolicLink(path, elsewhere);
        }
        var chosen = how == "chosen" ? "operator-token-chosen-0123456789" : null;
        var seen = new List<string>();
        // The second run meets whatever the first one left in the folder, and gives a second token
        // to compare with the first.
        for (var run = 0; run < 2; run++)
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            string? token = null;
            string? kept = null;
            Assert.Equal(0, new ServerCommand { OperatorToken = chosen }.Run("http://127.0.0.1:0", 0, _data, output, errors, server =>
            {
                token = server.OperatorToken;
                // A link counts as no kept token, so the planted one is never read through; kept
                // then stays null, as it does when no file exists.
                kept = File.Exists(path) && new FileInfo(path).LinkTarget is null ? File.ReadAllText(path) : null;
                // Whatever the file holds is what the endpoint takes.
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                using var resume = new HttpRequestMessage(HttpMethod.Post, "_operator/resume");
                // In the generated case the request carries the file's content, which proves that
                // the file works as a credential; in the other two kept is null and the server's
                // own token is used.
                resume.Headers.Authorization = new AuthenticationHeaderValue("Bearer", kept ?? token);
                Assert.Equal(HttpStatusCode.OK, http.Send(resume).StatusCode);
            }));
            Assert.DoesNotContain(token!, output.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain(token!, errors.ToString(), StringComparison.Ordinal);
            seen.Add(token!);
            switch (how)
            {
                case "generated":
                    Assert.Equal(token, kept);
                    Assert.Contains($"Bearer $(cat \"{path}\")", output.ToString(), StringComparison.Ordinal);
                    // The mode must be exactly read and write for the owner: any further bit for
                    // the group or others fails the comparison.
                    if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                    break;
                case "chosen":
                    Assert.Equal(chosen, token);
                    Assert.False(File.Exists(path));
                    break;
                default:
                    // With the link in the way the server still runs and accepts its token; it
                    // only reports that it could not write the file, and leaves both the link and
                    // its target as they were.
                    Assert.Null(kept);
                    Assert.Contains($"could not write this run's operator token to {path}", errors.ToString(), StringComparison.Ordinal);
                    Assert.Equal("untouched", File.ReadAllText(elsewhere));
                    Assert.Equal(elsewhere, new FileInfo(path).LinkTarget);
                    break;
            }
            // Only the file is left behind: no temporary copy of the token.
            Assert.DoesNotContain(Directory.GetFiles(_data), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        }
        // Each run makes its own token (unless one is chosen), and the file follows.
        Assert.Equal(how != "chosen", seen[0] != seen[1]);
    }

    /// <summary>
    /// Covers a missing token, an address with another scheme and a malformed token. The ftp row
    /// expects the complaint to be about the address although its token is only "a.b.c".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1", null, "--token")]
    [InlineData("ftp://example.test", "a.b.c", "http")]
    [InlineData("http://127.0.0.1:1", "not-a-token", "not a LiveDice token")]
    public void Joining_needs_an_http_address_and_a_real_token(string server, string? token, string expected)
    {
        Assert.Contains(expected, RemoteBackend.Problem(server, token), StringComparison.Ordinal);
    }

    [Fact]
    public void Phases_too_short_for_the_game_are_refused_before_anything_starts()
    {
        var errors = new StringWriter();
        var started = false;
        // The callback only records that it was called, so started staying false shows that the
        // refusal came before the server was handed over. The next test runs with resultWaiting=1,
        // which is accepted.
        Assert.Equal(2, new ServerCommand { Phases = "betting=5,resultWaiting=0.2" }.Run("http://127.0.0.1:0", 0, _data, TextWriter.Null, errors, _ => started = true));
        Assert.False(started);
        Assert.Contains("resultWaiting=0.2 s is too short", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Short_phases_run_the_rounds_and_uploaded_log_lines_land_in_the_user_s_file()
    {
        var minted = new StringWriter();
        Assert.Equal(0, new TokenCommand().Run("Lan Anh", _data, minted, TextWriter.Null));
        var token = minted.ToString().Trim();
        var (_, uid, _) = RemoteBackend.Claims(token);
        var errors = new StringWriter();
        // The phases add up to 3.8 seconds, which keeps a full round well inside the 30-second
        // wait below.
        var code = new ServerCommand { Phases = "none=0.2,startBetting=0.2,betting=1,bettingClosed=0,endBetting=0.2,resultWaiting=1,result=0.2,top3=0.2,end=1" }.Run("http://127.0.0.1:0", 0, _data, TextWriter.Null, errors, server =>
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // Logging is switched on for this user with the operator's token before the player
            // uploads a line with their own token; the two requests use different credentials.
            using (var on = new HttpRequestMessage(HttpMethod.Post, "_operator/log") { Content = new StringContent($"{{\"uid\":{uid},\"enabled\":true}}", System.Text.Encoding.UTF8, "application/json") })
            {
                on.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.OperatorToken);
                Assert.Equal(HttpStatusCode.OK, http.Send(on).StatusCode);
            }
            // The message deliberately contains the player's token, so that the checks at the end
            // can show that it does not reach the log file.
            var inner = $"{{\"logcatLine\":{{\"message\":\"hello from the game, token {token}\"}},\"lastUID\":{uid}}}";
            // The sealed value is inserted without quotes, so Seal has to return something that is
            // already valid JSON.
            var body = "{\"data\":" + LiveDice.Backend.Functions.ParametersEnvelope.Seal(inner) + "}";
            using var call = new HttpRequestMessage(HttpMethod.Post, LiveDice.Backend.FunctionNames.SetLogCat) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
            call.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = http.Send(call);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

            // A whole round of these phases takes about four seconds: the room's history gets a round.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Polls every 100 ms. A history that is still null or empty does not match the pattern
            // and the loop goes on; the return leaves only the callback, so the checks after Run
            // still take place.
            while (waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                using var read = new HttpRequestMessage(HttpMethod.Get, "livestream/roomGameScore/history.json");
                read.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                if (JsonNode.Parse(http.Send(read).Content.ReadAsStream()) is JsonObject { Count: > 0 }) return;
                Thread.Sleep(100);
            }
            Assert.Fail("No round was played with short phases.");
        });
        Assert.Equal(0, code);
        var file = Path.Combine(_data, "logs", $"user-{uid}.log");
        var text = File.ReadAllText(file);
        Assert.Contains("hello from the game", text, StringComparison.Ordinal);
        Assert.DoesNotContain(token, text, StringComparison.Ordinal);
        // Looking for just the last 20 characters also catches a token that was cut or masked only
        // in part.
        Assert.DoesNotContain(token[^20..], text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_listen_address_is_refused_with_a_message()
    {
        var errors = new StringWriter();
        // The https scheme is refused with exit code 2 and a message that asks for an http
        // address.
        Assert.Equal(2, new ServerCommand().Run("https://example.test", 0, _data, TextWriter.Null, errors, _ => { }));
        Assert.Contains("http address", errors.ToString(), StringComparison.Ordinal);
    }
}
