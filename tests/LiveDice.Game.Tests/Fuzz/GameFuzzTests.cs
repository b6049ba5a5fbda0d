using System.Globalization;
using System.Text;
using LiveDice.Backend;
using LiveDice.Backend.Rounds;
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;
using Newtonsoft.Json.Linq;

namespace LiveDice.Game.Tests.Fuzz;

/// <summary>
/// The whole game scene fed random and mutated JSON: every database location it follows, every host
/// message, every callable answer. Nothing may escape a public operation or a frame, and no fault of the
/// game's own (a null, an index, a cast) may hide behind a handler's catch. The seed is fixed and the count
/// bounded; LIVEDICE_FUZZ_INPUTS and LIVEDICE_FUZZ_SEED raise them (bench/fuzz-game.sh runs a million).
/// </summary>
public sealed class GameFuzzTests
{
    private const string Me = "fb-me";
    private const long MyUid = 4242;

    private static readonly string[] OwnFaults =
    [
        nameof(NullReferenceException), nameof(IndexOutOfRangeException), nameof(ArgumentOutOfRangeException),
        nameof(InvalidCastException), nameof(KeyNotFoundException), nameof(DivideByZeroException), nameof(ArgumentNullException),
        nameof(NotSupportedException), nameof(NotImplementedException),
    ];

    /// <summary>Handlers that guard one item on purpose (a die outside 1 to 6 costs that die or that row) and log it.</summary>
    private static readonly string[] DeliberateGuards = ["An error occurred while getting dice sprite", "Error opening dialog"];

    private static int Inputs => int.TryParse(Environment.GetEnvironmentVariable("LIVEDICE_FUZZ_INPUTS"), out var n) && n > 0 ? n : 3_000;

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("LIVEDICE_FUZZ_SEED"), out var s) ? s : 20261224;

    /// <summary>Real values of every location the game reads: a room backend played through one round.</summary>
    private static readonly Lazy<Dictionary<string, JToken?>> Samples = new(() =>
    {
        var clock = new SteppedClock();
        using var backend = RoomBackend.Create(
            new BackendOptions { BotCount = 6, TokenSecret = Encoding.UTF8.GetBytes("fuzz-samples-secret-of-32-bytes!!") },
            clock, dice: new SeededRandomSource(1), botRandom: new SeededRandomSource(2));
        backend.Engine.Join(Me, MyUid, "Người chơi", "https://example.com/a.png");
        var samples = new Dictionary<string, JToken?>(StringComparer.Ordinal);
        for (var i = 0; i < 30 && backend.Engine.State.Status != RoundStatus.Top3; i++)
        {
            clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(backend.Engine.PhaseEndsMs);
            backend.Tick();
            if (backend.Engine.State.Status == RoundStatus.Betting) backend.Engine.PlaceBet(Me, Gates.Big, 500, backend.Engine.State.GameId);
            Capture(backend, samples, RoomPaths.State + "#" + backend.Engine.State.Status, RoomPaths.State);
        }
        foreach (var path in new[]
        {
            RoomPaths.History, RoomPaths.Players, RoomPaths.TopScore, RoomPaths.PlayerHistory(Me), RoomPaths.Player(Me), RoomPaths.PiggyBank(Me),
            RoomPaths.Balance(Me), RoomPaths.Avatar(Me), RoomPaths.IsRelease, RoomPaths.LogSwitch(MyUid),
        })
        {
            Capture(backend, samples, path, path);
        }
        foreach (var gate in Gates.All)
        {
            Capture(backend, samples, RoomPaths.GateTotal(gate), RoomPaths.GateTotal(gate));
            Capture(backend, samples, RoomPaths.GateStake(gate, Me), RoomPaths.GateStake(gate, Me));
        }
        return samples;
    });

    private static void Capture(RoomBackend backend, Dictionary<string, JToken?> samples, string key, string path) =>
        samples[key] = backend.Tree.Get(path) is { } value ? JToken.Parse(value.ToString()) : null;

    private static JToken? SampleFor(string path, JsonFuzzer fuzz)
    {
        var samples = Samples.Value;
        if (path == RoomPaths.State)
        {
            var states = samples.Where(s => s.Key.StartsWith(RoomPaths.State + "#", StringComparison.Ordinal)).Select(s => s.Value).ToList();
            return states[fuzz.Next(states.Count)];
        }

        return samples.GetValueOrDefault(path);
    }

    private sealed class Harness
    {
        public Harness()
        {
            Manager = GameViewWithManager.Build(Stage, Fakes.Platform);
            Stage.UnhandledError += e => Escaped.Add(e);
            Step();
            Manager.ReceiveParameter(SessionScene.UserJson(facebookId: Me, uid: (int)MyUid, totalIcoin: 10_000));
            Step();
        }

        public FakePlatform Fakes { get; } = new();

        public Stage Stage { get; } = new();

        public FirebaseManager Manager { get; }

        public List<Exception> Escaped { get; } = [];

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                Fakes.Clock.Advance(TimeSpan.FromSeconds(1f / 30));
                Stage.Step(1f / 30);
            }
        }

        /// <summary>Distinct failures (by their kind and where they were raised), each with the first input that showed it.</summary>
        public Dictionary<string, string> Findings { get; } = new(StringComparer.Ordinal);

        /// <summary>Runs one input; what escapes it, fails a frame after it, or is logged as a fault of the game's own is a finding.</summary>
        public void Run(string input, Action action)
        {
            var logged = Fakes.Log.Lines.Count;
            try
            {
                action();
                Fakes.Background.WhenIdle(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
                Step();
            }
            catch (Exception e)
            {
                Found(e.GetType().Name + " " + Where(e.StackTrace), $"escaped {input}:\n{e}");
            }

            foreach (var e in Escaped)
            {
                Found(e.GetType().Name + " " + Where(e.StackTrace), $"failed a frame after {input}:\n{e}");
            }

            Escaped.Clear();
            foreach (var line in Fakes.Log.Lines.Skip(logged).Where(l => IsOwnFault(l.Text)))
            {
                Found(Where(line.Text), $"was caught and logged after {input}:\n{line.Text}");
            }

            // A long run keeps neither its log nor its finished tasks.
            Fakes.Log.Clear();
            Fakes.Background.ForgetFinished();
        }

        /// <summary>A logged line whose first exception (the one the handler caught) is one a bad input should never cause.</summary>
        private static bool IsOwnFault(string text)
        {
            var line = text.Split('\n')[0];
            if (DeliberateGuards.Any(g => line.Contains(g, StringComparison.Ordinal))) return false;
            var first = System.Text.RegularExpressions.Regex.Match(line, @"([A-Za-z]+Exception)\b");
            return first.Success && OwnFaults.Contains(first.Groups[1].Value);
        }

        public void AssertNothingFound() =>
            Assert.True(Findings.Count == 0, $"{Findings.Count} finding(s):\n\n" + string.Join("\n\n", Findings.Values.Select(v => v.Length > 3_000 ? v[..3_000] : v)));

        private void Found(string signature, string text) => Findings.TryAdd(signature, text);

        /// <summary>The first frame of the game's own code in a stack trace (or its first line).</summary>
        private static string Where(string? trace)
        {
            var lines = (trace ?? "").Split('\n');
            return lines.FirstOrDefault(l => l.Contains("LiveDice.Game.", StringComparison.Ordinal) && !l.Contains("Tests", StringComparison.Ordinal))?.Trim()
                ?? lines.FirstOrDefault()?.Trim() ?? "";
        }
    }

    [Fact]
    public void Every_database_location_the_game_follows_takes_any_value()
    {
        var fuzz = new JsonFuzzer(Seed);
        var game = new Harness();
        for (var i = 0; i < Inputs; i++)
        {
            var active = game.Fakes.Database.Active;
            Assert.NotEmpty(active);
            var subscription = active[fuzz.Next(active.Count)];
            var path = subscription.Query.Path;
            var value = fuzz.Mutate(SampleFor(path, fuzz));
            var raw = value.Type == JTokenType.Null && fuzz.Next(2) == 0 ? null : value.ToString(Newtonsoft.Json.Formatting.None);
            var key = subscription.Kind == DatabaseEventKind.Value ? Last(path) : fuzz.Key();
            var input = $"input {i}: {subscription.Describe()} key {key} <- {Clip(raw)}";
            var e = fuzz.Next(40) == 0 ? new DatabaseEvent(new DatabaseError("Permission denied", -3)) : new DatabaseEvent(new DataSnapshot(key, raw));
            game.Run(input, () => subscription.Deliver(e));
            // Now and then a button of the scene is tapped, so the dialogs show what the handlers kept.
            if (fuzz.Next(8) == 0)
            {
                var buttons = game.Stage.Root.GetComponentsInSubtree<ButtonManager>();
                var button = buttons[fuzz.Next(buttons.Count)];
                game.Run($"input {i}: a tap on {button.Element.Name}", button.CheckButtonClick);
            }

            // Now and then the room moves on with a real state, so every status's handling meets the garbage.
            if (fuzz.Next(10) == 0)
            {
                var real = SampleFor(RoomPaths.State, fuzz)?.ToString(Newtonsoft.Json.Formatting.None);
                game.Run($"input {i}: a real state {Clip(real)}", () => game.Fakes.Database.PushValue(RoomPaths.State, real));
            }
        }

        game.AssertNothingFound();
    }

    [Fact]
    public void Every_host_message_takes_any_text()
    {
        var fuzz = new JsonFuzzer(Seed + 1);
        var game = new Harness();
        var user = JToken.Parse(SessionScene.UserJson(facebookId: Me, uid: (int)MyUid, totalIcoin: 10_000));
        var messages = new (string Name, Action<FirebaseManager, string> Send)[]
        {
            ("ReceiveParameter", (m, text) => m.ReceiveParameter(text)),
            ("ResumeGameView", (m, text) => m.ResumeGameView(text)),
            ("OnCloseGameView", (m, text) => m.OnCloseGameView(text)),
            ("QuitApplication", (m, text) => m.QuitApplication(text)),
        };
        for (var i = 0; i < Inputs; i++)
        {
            var (name, send) = messages[fuzz.Next(4) switch { 0 => 0, 1 => 1, 2 => 2, _ => fuzz.Next(messages.Length) }];
            var text = fuzz.Message(user);
            game.Run($"input {i}: {name}({Clip(text)})", () => send(game.Manager, text));
            if (fuzz.Next(6) == 0)
            {
                // A good record again, so that the next garbage meets a running session too.
                game.Run($"input {i}: ReceiveParameter(good)", () => game.Manager.ReceiveParameter(user.ToString(Newtonsoft.Json.Formatting.None)));
            }
        }

        game.AssertNothingFound();
    }

    [Fact]
    public void Every_callable_answer_takes_any_value()
    {
        var fuzz = new JsonFuzzer(Seed + 2);
        var game = new Harness();
        var answers = new Dictionary<string, JToken>(StringComparer.Ordinal)
        {
            [Utils.g1JoinGame] = JToken.Parse("""{"status":"OK","message":"Vào phòng thành công"}"""),
            [Utils.g1GetCurrentTime] = JToken.Parse("""{"status":"OK","currentTime":1768478400000}"""),
            [Utils.playerBetting] = JToken.Parse("""{"status":"OK","message":"Đặt cược thành công","totalIcoin":9500}"""),
            [Utils.g1ReceiveRewarded] = JToken.Parse("""{"status":"OK","message":"Nhận thưởng thành công","reward":25,"totalIcoin":10025}"""),
            [Utils.g1ExitGame] = JToken.Parse("""{"status":"OK","message":"Đã rời phòng"}"""),
            [Utils.setLogCat] = JToken.Parse("""{"status":"OK"}"""),
        };
        foreach (var name in answers.Keys)
        {
            game.Fakes.Functions.Answer(name, _ => Answer(fuzz, answers[name]));
        }

        var user = SessionScene.UserJson(facebookId: Me, uid: (int)MyUid, totalIcoin: 10_000);
        var coins = game.Stage.FindComponent<CoinThrow>();
        var calls = new (string Name, Action Call)[]
        {
            ("join", () => game.Manager.CallJoinGame(UserModelOf(user))),
            ("time", () => game.Manager.CallGetCurrentTime()),
            ("bet", () => coins?.PlayerBetting(Gates.All[fuzz.Next(3)], Gates.Chips[fuzz.Next(4)], game.Fakes.Clock.UnixMilliseconds, "G000000001").GetAwaiter().GetResult()),
            ("exit", () => game.Manager.ExitGame().GetAwaiter().GetResult()),
            ("log", () => Logger.SendLogToFirebase(new Model.LogcatLine { level = "I", tag = Logger.Tag, msg = "fuzz" })),
        };
        for (var i = 0; i < Inputs; i++)
        {
            var (name, call) = calls[fuzz.Next(calls.Length)];
            if (name == "exit" && fuzz.Next(2) == 0) game.Manager.ReceiveParameter(user);
            game.Run($"input {i}: the {name} call's answer (seed {Seed + 2})", call);
        }

        game.AssertNothingFound();
    }

    /// <summary>A callable's answer: its JSON text mutated (the game's answers travel as text), another value, or a failure.</summary>
    private static object? Answer(JsonFuzzer fuzz, JToken sample)
    {
        switch (fuzz.Next(12))
        {
            case 0: throw new FunctionsException("INTERNAL", "Internal error.");
            case 1: throw new TimeoutException("The call timed out.");
            case 2: return null;
            case 3: return fuzz.Mutate(sample);
            case 4: return fuzz.Value().ToString(Newtonsoft.Json.Formatting.None);
            default: return fuzz.Message(sample);
        }
    }

    private static Model.UserModel UserModelOf(string json) => Model.UserModel.FromJson(json);

    private static string Last(string path) => path.Contains('/', StringComparison.Ordinal) ? path[(path.LastIndexOf('/') + 1)..] : path;

    private static string Clip(string? text) => text is null ? "null" : text.Length <= 300 ? text : text[..300] + $"... ({text.Length.ToString(CultureInfo.InvariantCulture)} chars)";

    private sealed class SteppedClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 15, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
