using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using LiveDice.Backend;
using LiveDice.Connect.InProcess;
using LiveDice.Desktop.Composition;
using LiveDice.Desktop.Dev;
using LiveDice.Game;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Bench.Game;

/// <summary>
/// A frame of game logic in a worst-case room, on the main thread: the whole game scene with 183 chips on
/// the table (61 a gate, the limit), a hundred bots whose records change 100 times a second through the
/// players feed (each change one more chip; their records are read on the thread pool, as in the game), the
/// top five among them with their own feed, so some 60 chips are always in flight. Times every frame
/// (the feeds' main-thread handlers, the drain of the posted throws, the flights, the gate limit), and counts
/// what the main thread allocates in the frames in which nothing arrives.
/// `dotnet run -c Release --project bench/LiveDice.Bench -- players-frame [frames]`
/// </summary>
internal sealed class PlayersFrameScenario : ILoadScenario
{
    private const float Frame = 1f / 60f;
    private const int Bots = 100;
    private const int RecordsPerSecond = 100;
    private static readonly string[] Gates = [Utils.BIG, Utils.SMALL, Utils.TRIPLE];
    private static readonly int[] Values = [10, 50, 200, 500];

    public string Name => "players-frame";

    public async Task<int> RunAsync(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3_600;

        // As the game's window runs: the collector kept to short pauses.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        using var room = RoomBackend.Create(new BackendOptions { BotCount = 0, TokenSecret = Encoding.UTF8.GetBytes("players-frame-benchmark-secret-32") });
        var token = room.MintToken("bench-me", 1, "Người chơi");
        var connection = new InProcessConnection(room, () => token);
        var stage = new Stage();
        var clock = new FrameClock(stage);
        var platform = DemoPlatform.Create(new GameBackend(connection.Database, connection.Functions, connection.Backend), clock, new OnePicture());
        stage.UnhandledError += e => Console.Error.WriteLine("frame error: " + e);
        stage.ReloadScene(() => GameScene.Build(stage, platform));
        stage.Step(Frame);
        var manager = stage.FindComponent<FirebaseManager>()!;
        manager.ReceiveParameter($$"""{"facebookId":"bench-me","name":"Người chơi","uid":1,"totalIcoin":100000,"firebaseToken":"{{token}}","profileImageLink":""}""");
        stage.Step(Frame);
        MainThreadQueue.Drain();
        Betting(manager, clock);

        // The table full: 61 chips on each gate.
        var table = stage.FindComponent<CoinThrow>()!;
        long key = 1;
        foreach (var gate in Gates)
        {
            for (int i = 0; i < 61; i++)
                table.StartRoutine(table.CustomThrowCoin(new Vector2(0, -210), new IcoinTokenModel { dateTime = key++, gate = gate, icoinValue = 10 }, "filler"));
        }
        for (int i = 0; i < 40; i++)
            stage.Step(Frame);

        var records = new Dictionary<int, List<IcoinTokenModel>>();
        var top = Enumerable.Range(0, 5).ToArray();
        var random = new Random(11);
        double owed = 0;
        var times = new List<double>(frames);
        var container = stage.FindByName(TableSection.ChipContainerName)!;
        var inFlight = new List<int>();
        var lastAt = new Dictionary<Element, Vector3>();
        var handlers = new List<double>();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long chipTime = 1_000_000;
        for (int f = 0; f < frames; f++)
        {
            // The adapters build a snapshot off the main thread; only the handlers run on it.
            var events = new List<(bool Top, DataSnapshot Snapshot)>();
            owed += RecordsPerSecond * Frame;
            while (owed >= 1)
            {
                owed--;
                int bot = random.Next(Bots);
                var chips = records.TryGetValue(bot, out var known) ? known : records[bot] = [];
                // One chip a change, two in every fifth: some 120 chips a second, 60 of them in the air.
                for (int n = random.Next(5) == 0 ? 2 : 1; n > 0; n--)
                    chips.Add(new IcoinTokenModel { dateTime = chipTime++, gate = Gates[random.Next(3)], icoinValue = Values[random.Next(4)] });
                events.Add(top.Contains(bot) ? (true, TopFive(records)) : (false, new DataSnapshot(Id(bot), Record(bot, chips))));
            }

            long started = Stopwatch.GetTimestamp();
            foreach (var (isTop, snapshot) in events)
            {
                if (isTop)
                    manager.HandlePlayerValue(null, new DatabaseEvent(snapshot));
                else
                    manager.HandleOtherPlayerChildChangedValue(null, new DatabaseEvent(snapshot));
            }
            long handled = Stopwatch.GetTimestamp();
            stage.Step(Frame);
            long ended = Stopwatch.GetTimestamp();
            times.Add((ended - started) * 1000.0 / Stopwatch.Frequency);
            handlers.Add((handled - started) * 1000.0 / Stopwatch.Frequency);
            // A chip is in flight when it moved during the frame.
            int moving = 0;
            foreach (var chip in container.Children)
            {
                if (lastAt.TryGetValue(chip, out var was) && was != chip.LocalPosition)
                    moving++;
                lastAt[chip] = chip.LocalPosition;
            }
            inFlight.Add(moving);

            // A long betting phase: the round is kept open, the records keep growing as a round's do.
            if (f % 900 == 899)
            {
                records.Clear();
                Betting(manager, clock, "B" + f.ToString(CultureInfo.InvariantCulture));
            }

            await Task.Yield();
        }

        var sorted = times.Skip(60).Order().ToArray();
        Console.WriteLine($"frames {sorted.Length} (after 60 warm-up), chips on the table {container.Children.Count(c => c.Name.Contains("ButtonBet", StringComparison.Ordinal))}, " +
            $"records {RecordsPerSecond}/s from {Bots} bots, flying p50 {Percentile(inFlight.Order().ToArray(), 0.5):0} max {inFlight.Max()}");
        Console.WriteLine($"main-thread frame: p50 {Percentile(sorted, 0.50):F3} ms, p99 {Percentile(sorted, 0.99):F3} ms, max {sorted[^1]:F3} ms");
        Console.WriteLine($"the feeds' handlers alone: p99 {Percentile(handlers.Order().ToArray(), 0.99):F3} ms");
        Console.WriteLine($"collections: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");

        // Quiet frames: nothing arrives; the table full and 60 chips thrown just before, still in flight.
        await Task.Delay(200);
        stage.Step(Frame);
        for (int i = 0; i < 60; i++)
            table.StartRoutine(table.CustomThrowCoin(new Vector2(160, -210), new IcoinTokenModel { dateTime = chipTime++, gate = Gates[i % 3], icoinValue = 50 }, "quiet"));
        stage.Step(Frame);
        var quiet = new List<(long Bytes, double Ms, int Flying)>();
        for (int i = 0; i < 25; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            stage.Step(Frame);
            long ended = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int moving = 0;
            foreach (var chip in container.Children)
            {
                if (lastAt.TryGetValue(chip, out var was) && was != chip.LocalPosition)
                    moving++;
                lastAt[chip] = chip.LocalPosition;
            }
            quiet.Add((bytes, (ended - started) * 1000.0 / Stopwatch.Frequency, moving));
        }
        var measured = quiet.Skip(1).ToList();
        Console.WriteLine($"quiet frames {measured.Count} with {measured.Min(q => q.Flying)} to {measured.Max(q => q.Flying)} chips flying: allocated {measured.Sum(q => q.Bytes)} bytes in all, " +
            $"p50 {Percentile(measured.Select(q => q.Ms).Order().ToArray(), 0.5):F3} ms, max {measured.Max(q => q.Ms):F3} ms");
        return 0;
    }

    private static void Betting(FirebaseManager manager, FrameClock clock, string gameId = "B0")
    {
        manager.expelledOtherPlayerItems = [];
        manager.expelledTopPlayerItems = [];
        var state = $$"""{"status":"BETTING","gameId":"{{gameId}}","startTime":{{clock.UnixMs}},"dateTime":{{clock.UnixMs}},"gate":""}""";
        manager.HandleStatusBetTableChanged(null, new DatabaseEvent(new DataSnapshot("state", state)));
    }

    private static string Id(int bot) => "b" + bot.ToString("D3", CultureInfo.InvariantCulture);

    private static string Record(int bot, List<IcoinTokenModel> chips)
    {
        var text = new StringBuilder();
        text.Append("{\"name\":\"Bot ").Append(bot).Append("\",\"profileImageLink\":\"https://bench.invalid/").Append(Id(bot)).Append(".png\",\"totalIcoin\":").Append(bot * 10).Append(",\"icoinToken\":{");
        for (int i = 0; i < chips.Count; i++)
        {
            var c = chips[i];
            text.Append(i == 0 ? "" : ",").Append('"').Append(c.dateTime).Append("\":{\"dateTime\":").Append(c.dateTime).Append(",\"gate\":\"").Append(c.gate).Append("\",\"icoinValue\":").Append(c.icoinValue).Append('}');
        }
        return text.Append("}}").ToString();
    }

    private static DataSnapshot TopFive(Dictionary<int, List<IcoinTokenModel>> records)
    {
        var text = new StringBuilder("{");
        for (int bot = 4; bot >= 0; bot--)
            text.Append(bot == 4 ? "" : ",").Append('"').Append(Id(bot)).Append("\":").Append(Record(bot, records.GetValueOrDefault(bot) ?? []));
        return new DataSnapshot("roomGameTopScore", text.Append('}').ToString());
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static double Percentile(int[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>The device's clock moves with the frames.</summary>
    private sealed class FrameClock(Stage stage) : IDeviceClock
    {
        private static readonly DateTime Start = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);

        public DateTime UtcNow => Start.AddSeconds(stage.SecondsSinceStart);

        public DateTime LocalNow => UtcNow.AddHours(7);

        public TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public long UnixMs => (long)(UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
    }

    /// <summary>Every avatar is the same small picture, so the strip's loads come from the cache after the first.</summary>
    private sealed class OnePicture : IPictureDownloader
    {
        public Task<DownloadedPicture> DownloadAsync(string url, CancellationToken cancellationToken = default) =>
            Task.FromResult(new DownloadedPicture(128, 128, new byte[128 * 128 * 4]));
    }
}
