/*
 * Fetches one finished round over HTTP and replays its fairness proof. Run rejects bad arguments
 * before any request, reads the round as JSON, then tests three things in order: the seed against
 * its commitment, the dice against the seed, and the gate against the dice. The first failed test
 * ends the run. Verdicts go to the output writer, while reasons the check could not be made go to
 * the error writer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using LiveDice.Backend.Rounds;
using LiveDice.Desktop.Composition;

namespace LiveDice.Desktop.Commands;

/// <summary>
/// `livedice verify GAMEID --server URL --token TOKEN`: reads a past round from the server's room history
/// and checks its dice against its seed and the seed's commitment (docs/fair-dice.md). Exit code 0: the
/// round verifies; 1: it does not; 2: it could not be checked (not in the history, no seed yet, no answer).
/// </summary>
public sealed class VerifyCommand
{
    private readonly HttpMessageHandler? _handler;

    public VerifyCommand(HttpMessageHandler? handler = null) => _handler = handler;

    public int Run(string gameId, string server, string? token, TextWriter output, TextWriter errors)
    {
        if (RemoteBackend.Problem(server, token) is { } problem)
        {
            // RemoteBackend words this message for a command where --server is optional; here the
            // token is what is missing, so that phrase is swapped and other messages pass
            // unchanged.
            errors.WriteLine("livedice verify: " + problem.Replace("--server needs --token", "--token is needed", StringComparison.Ordinal));
            return 2;
        }
        // The id becomes one path segment of the request: anything but a plain round id is refused before it gets there.
        if (gameId.Length is 0 or > 64 || !gameId.All(char.IsAsciiLetterOrDigit))
        {
            errors.WriteLine($"livedice verify: \"{gameId}\" is not a round id (like G000000042).");
            return 2;
        }
        JsonElement row;
        try
        {
            // A handler passed to the constructor stays the caller's to dispose; without one, the
            // client owns its own.
            using var http = _handler is null ? new HttpClient() : new HttpClient(_handler, disposeHandler: false);
            http.Timeout = TimeSpan.FromSeconds(20);
            var address = new Uri(new Uri(server.TrimEnd('/') + "/"), $"{RoomPaths.History}/{gameId}.json");
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = http.Send(request);
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            {
                errors.WriteLine($"livedice verify: {address.GetLeftPart(UriPartial.Authority)} does not accept this token.");
                return 2;
            }
            // Any other failure status throws HttpRequestException, so it ends below as exit code
            // 2, as a timeout does.
            response.EnsureSuccessStatusCode();
            using var body = JsonDocument.Parse(response.Content.ReadAsStream());
            // The clone outlives the document, which is disposed when the try block ends.
            row = body.RootElement.Clone();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            errors.WriteLine($"livedice verify: cannot read the round from {server} ({e.Message}).");
            return 2;
        }
        // A valid answer that is not an object, such as JSON null, means there is no such round.
        if (row.ValueKind != JsonValueKind.Object)
        {
            errors.WriteLine($"livedice verify: {gameId} is not in the server's room history (it keeps the recent rounds only).");
            return 2;
        }
        var seed = Text(row, "seed");
        var commitment = Text(row, "seedHash");
        var (d1, d2, d3) = (Die(row, "dice1"), Die(row, "dice2"), Die(row, "dice3"));
        var gate = Text(row, "gate");
        output.WriteLine($"Round {gameId}: dice {d1} {d2} {d3} ({gate}).");
        if (seed.Length == 0 || commitment.Length == 0)
        {
            errors.WriteLine($"livedice verify: {gameId} carries no seed to check (a round from before seeds).");
            return 2;
        }
        output.WriteLine($"Commitment {commitment}");
        output.WriteLine($"Seed       {seed}");
        // Two hex digits per byte. A malformed seed fails here, before it can reach Commitment or
        // Roll.
        var wellFormed = seed.Length == FairDice.SeedBytes * 2 && seed.All(char.IsAsciiHexDigit);
        if (!wellFormed || !string.Equals(FairDice.Commitment(seed), commitment, StringComparison.OrdinalIgnoreCase))
        {
            output.WriteLine("NOT verified: the seed does not match its commitment.");
            return 1;
        }
        // The round id goes into the draw with the seed, so both must be the round's own.
        var drawn = FairDice.Roll(seed, gameId);
        if (drawn != (d1, d2, d3))
        {
            output.WriteLine($"NOT verified: the seed draws {drawn.Dice1} {drawn.Dice2} {drawn.Dice3}, not the dice shown.");
            return 1;
        }
        // The shown dice now equal the drawn ones, so only the recorded winner can still be wrong;
        // a missing gate reads as "" and is compared too.
        if (gate != Gates.Winner(d1, d2, d3))
        {
            output.WriteLine($"NOT verified: these dice win {Gates.Winner(d1, d2, d3)}, not {gate}.");
            return 1;
        }
        output.WriteLine("Verified: the seed matches its commitment and draws exactly these dice.");
        return 0;
    }

    /// <summary>
    /// A missing or non-string value becomes "", so callers test the length and never meet null.
    /// </summary>
    private static string Text(JsonElement row, string key) =>
        row.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    /// <summary>
    /// A missing key or a number outside 1 to 6 becomes 0, which is no die face: 7 gives 0.
    /// </summary>
    private static int Die(JsonElement row, string key) =>
        row.TryGetProperty(key, out var value) && value.TryGetInt32(out var die) && die is >= 1 and <= 6 ? die : 0;
}
