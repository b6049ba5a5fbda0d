using LiveDice.Backend.Rounds;

namespace LiveDice.Backend.Bots;

/// <summary>
/// The simulated players who keep a room alive on one machine: Vietnamese names, avatars under
/// the backend's own address ("avatars/bot-NN.png"), and bets that look like people's: most
/// play a round, each sticks mostly to one gate, small chips more often than big ones, and
/// nobody stakes more than a part of what they have. Their bets go through the same wallet.
/// </summary>
public sealed class BotPlayers
{
    /// <summary>The names of the bots, in seat order; more bots than names reuse them with a number.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Minh Anh", "Hoàng Long", "Thu Trang", "Quốc Bảo", "Ngọc Hân", "Đức Thắng",
        "Phương Linh", "Gia Huy", "Bảo Ngọc", "Tuấn Kiệt", "Mai Chi", "Khánh Vy",
        "Thành Đạt", "Hải Yến", "Văn Nam", "Lan Hương", "Trọng Nghĩa", "Diệu Linh",
        "Anh Tuấn", "Cẩm Tú",
    ];

    public const long FirstUid = 900_001;

    /// <summary>The names above that are women's, so that a bot's picture fits its name.</summary>
    private static readonly HashSet<string> WomensNames = new(StringComparer.Ordinal)
    {
        "Minh Anh", "Thu Trang", "Ngọc Hân", "Phương Linh", "Bảo Ngọc", "Mai Chi", "Khánh Vy",
        "Hải Yến", "Lan Hương", "Diệu Linh", "Cẩm Tú",
    };

    private readonly IRandomSource _random;
    private readonly List<PlannedBet> _plan = [];

    public BotPlayers(int count, string baseUrl, IRandomSource random)
    {
        _random = random;
        var root = baseUrl.TrimEnd('/');
        Roster = Enumerable.Range(1, Math.Max(0, count)).Select(i =>
        {
            var id = "bot-" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
            var name = Names[(i - 1) % Names.Count] + (i > Names.Count ? " " + ((i - 1) / Names.Count + 1) : "");
            return new BotProfile(id, FirstUid + i - 1, name, root + "/" + AvatarPath(id));
        }).ToList();
    }

    public IReadOnlyList<BotProfile> Roster { get; }

    /// <summary>Whether the bot of this id ("bot-07") has a woman's name; null for an id that is no bot's.</summary>
    public static bool? LooksFeminine(string id)
    {
        if (!id.StartsWith("bot-", StringComparison.Ordinal) || !int.TryParse(id.AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seat) || seat < 1)
            return null;
        return WomensNames.Contains(Names[(seat - 1) % Names.Count]);
    }

    /// <summary>The avatar path below the backend's base URL for a bot id.</summary>
    public static string AvatarPath(string botId) => $"avatars/{botId}.png";

    /// <summary>Plans the bots' chips for a betting phase that starts at <paramref name="startMs"/>.</summary>
    public void PlanRound(long startMs, long lengthMs, Func<string, long> balanceOf)
    {
        _plan.Clear();
        var window = Math.Max(1, lengthMs - 1_000);
        foreach (var bot in Roster)
        {
            if (_random.NextDouble() < 0.2) continue;
            var budget = balanceOf(bot.FacebookId) / 4;
            var favourite = PickGate();
            var count = _random.Next(1, 7);
            for (var i = 0; i < count; i++)
            {
                var chip = PickChip();
                if (chip > budget) break;
                budget -= chip;
                var gate = _random.NextDouble() < 0.8 ? favourite : PickGate();
                var at = startMs + 300 + (long)(_random.NextDouble() * window);
                _plan.Add(new PlannedBet(at, bot.FacebookId, gate, chip));
            }
        }
        _plan.Sort((a, b) => a.AtMs.CompareTo(b.AtMs));
    }

    /// <summary>The planned chips whose moment has come, taken off the plan.</summary>
    public IReadOnlyList<PlannedBet> Due(long nowMs)
    {
        var due = _plan.TakeWhile(b => b.AtMs <= nowMs).ToList();
        _plan.RemoveRange(0, due.Count);
        return due;
    }

    public void EndRound() => _plan.Clear();

    private string PickGate()
    {
        var roll = _random.NextDouble();
        return roll < 0.47 ? Gates.Big : roll < 0.94 ? Gates.Small : Gates.Triple;
    }

    private int PickChip()
    {
        var roll = _random.NextDouble();
        return roll < 0.45 ? 10 : roll < 0.75 ? 50 : roll < 0.93 ? 200 : 500;
    }
}
