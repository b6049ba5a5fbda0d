using LiveDice.Backend.Bots;
using LiveDice.Backend.Tree;
using LiveDice.Backend.Wallet;

namespace LiveDice.Backend.Rounds;

/// <summary>
/// Runs the room: the phases of each round on the injected clock, the bets, the dice, the
/// settlement and everything the game reads about them. Nothing happens on its own: the host calls
/// <see cref="Tick"/> (a timer in production, the test's stepped clock in tests). Every public
/// operation takes one lock, so a bet and the close of betting can never cross.
/// </summary>
public sealed class RoundEngine
{
    private readonly object _lock = new();
    private readonly RealtimeTree _tree;
    private readonly ILedger _ledger;
    private readonly BackendOptions _options;
    private readonly TimeProvider _clock;
    private readonly ISeedSource _seeds;
    private readonly RoomWriter _writer;
    private readonly LocalDay _localDay;
    private readonly BotPlayers _bots;
    private readonly BetQueue _bets;
    private readonly Dictionary<string, RoomPlayer> _players = new(StringComparer.Ordinal);
    private readonly HashSet<string> _activeToday = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _gateTotals = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Player, string Gate), long> _stakes = [];
    private readonly Dictionary<string, List<(long Time, string Gate, long Value)>> _chips = new(StringComparer.Ordinal);
    private List<string> _topFive = [];
    private RoomStateRecord _state = new();
    private RoundRecord? _round;
    private long _phaseEndsMs;
    private long _lastChipTime;
    private long _day;
    private bool _paused;
    private bool _started;

    public RoundEngine(RealtimeTree tree, ILedger ledger, BackendOptions options, TimeProvider clock, ISeedSource seeds, IRandomSource botRandom)
    {
        _tree = tree;
        _ledger = ledger;
        _options = options;
        _clock = clock;
        _seeds = seeds;
        _writer = new RoomWriter(tree);
        _localDay = new LocalDay(options.DayOffset);
        _bots = new BotPlayers(options.BotCount, options.PublicBaseUrl, botRandom);
        _bets = new BetQueue(group =>
        {
            lock (_lock) StoreBetsLocked(group, Now);
        });
    }

    /// <summary>The state record as last written.</summary>
    public RoomStateRecord State
    {
        get
        {
            lock (_lock) return _state;
        }
    }

    /// <summary>When the current phase ends, ms since 1970 UTC.</summary>
    public long PhaseEndsMs
    {
        get
        {
            lock (_lock) return _phaseEndsMs;
        }
    }

    /// <summary>Bets waiting for the group being stored to finish.</summary>
    internal int WaitingBets => _bets.Waiting;

    public bool IsPaused
    {
        get
        {
            lock (_lock) return _paused;
        }
    }

    /// <summary>
    /// Asked before every bet when set: false refuses the bet with a message (a room past one
    /// machine holds bets back while its change feed is away, so no bet is taken that nobody sees).
    /// </summary>
    public Func<bool>? CanTakeBets { get; set; }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Finishes what a previous process left (a round with dice is settled, a round without is
    /// refunded), rebuilds the tree from the ledger, seats the bots and starts the first NONE phase.
    /// </summary>
    public void Start()
    {
        lock (_lock)
        {
            if (_started) return;
            _started = true;
            var now = Now;
            foreach (var round in _ledger.UnfinishedRounds())
            {
                if (round.State == RoundState.Closed) _ledger.Settle(round.GameId, now);
                else _ledger.Refund(round.GameId, now);
            }
            foreach (var bot in _bots.Roster)
            {
                _ledger.EnsureUser(bot.FacebookId, bot.Uid, bot.Name, bot.Avatar, isBot: true, now);
                _ledger.TopUpBot(bot.FacebookId, _options.StartingBalance, now);
            }
            _day = _localDay.Of(now);
            var nets = _ledger.DayNets(_day);
            _activeToday.UnionWith(nets.Keys);
            foreach (var account in _ledger.Users())
            {
                var player = new RoomPlayer(account.FacebookId, account.Uid, account.Name, account.Avatar, account.IsBot)
                {
                    Score = nets.GetValueOrDefault(account.FacebookId),
                    Present = account.IsBot,
                };
                _players[account.FacebookId] = player;
                _writer.User(player, account.Balance, _ledger.Piggy(account.FacebookId, _day), _tree.Get(RoomPaths.LogSwitch(account.Uid)) is null);
            }
            var rounds = _ledger.LastSettledRounds(RoomWriter.KeptHistory);
            var histories = _players.Values.ToDictionary(p => p.FacebookId, p => (p.Name, _ledger.History(p.FacebookId, RoomWriter.KeptHistory)), StringComparer.Ordinal);
            _writer.Histories(rounds, histories);
            _writer.ClearTable([], []);
            PublishTopFive();
            _writer.Release(true);
            var last = rounds.Count > 0 ? rounds[^1] : null;
            EnterNone(now, last);
        }
    }

    /// <summary>Moves the room to the clock's present: the day, the bots' due bets, and the phases that have run out.</summary>
    public void Tick()
    {
        lock (_lock)
        {
            if (!_started || _paused) return;
            var now = Now;
            CheckDay(now);
            if (_state.Status == RoundStatus.Betting)
            {
                // The bots' bets due by now go as one group.
                var due = _bots.Due(now).Select(b => new PendingBet(b.FacebookId, b.Gate, b.Chip, _state.GameId, now)).ToList();
                if (due.Count > 0) StoreBetsLocked(due, now);
            }
            // A phase of zero length passes at once; a long stall moves one phase per step, each from now.
            for (var step = 0; step < 9 && now >= _phaseEndsMs && !_paused; step++) Advance(now);
        }
    }

    /// <summary>
    /// A bet of one chip for the current round, answered once it is durable: bets that arrive together
    /// share one ledger transaction. The answer says why a refused bet was refused, in the player's words;
    /// a bet whose group could not be stored throws, and nothing of it is applied.
    /// </summary>
    public Task<BetAnswer> PlaceBetAsync(string facebookId, string gate, long chip, string gameId) =>
        _bets.PlaceAsync(new PendingBet(facebookId, gate, chip, gameId, Now));

    /// <summary><see cref="PlaceBetAsync"/>, waited for: for tools and tests that bet from one thread.</summary>
    public BetAnswer PlaceBet(string facebookId, string gate, long chip, string gameId) =>
        PlaceBetAsync(facebookId, gate, chip, gameId).GetAwaiter().GetResult();

    /// <summary>Seats a user (creating their wallet on the first visit) and writes their values.</summary>
    public UserAccount Join(string facebookId, long uid, string name, string avatar)
    {
        lock (_lock)
        {
            var account = _ledger.EnsureUser(facebookId, uid, name, avatar, isBot: false, Now);
            if (!_players.TryGetValue(facebookId, out var player))
            {
                player = new RoomPlayer(facebookId, uid, name, avatar, isBot: false);
                _players[facebookId] = player;
            }
            player.Uid = uid;
            player.Name = name;
            player.Avatar = avatar;
            player.Present = true;
            _writer.User(player, account.Balance, _ledger.Piggy(facebookId, _day), _tree.Get(RoomPaths.LogSwitch(uid)) is null);
            return account;
        }
    }

    /// <summary>The user leaves the room; their bets of the round stay and are settled as usual.</summary>
    public void Exit(string facebookId)
    {
        lock (_lock)
        {
            if (_players.TryGetValue(facebookId, out var player)) player.Present = false;
        }
    }

    public bool IsSeated(string facebookId)
    {
        lock (_lock) return _players.TryGetValue(facebookId, out var player) && player.Present;
    }

    /// <summary>Pays yesterday's refund once. Null when there was nothing to take.</summary>
    public long? ClaimReward(string facebookId)
    {
        lock (_lock)
        {
            var balance = _ledger.ClaimReward(facebookId, _day, Now);
            if (balance is { } after) _writer.BalanceAndPiggy(facebookId, after, _ledger.Piggy(facebookId, _day));
            return balance;
        }
    }

    /// <summary>The host's wallet sold the user icoin: the ledger credits it and the balance path follows. Null when refused.</summary>
    public long? Purchase(string facebookId, long amount, long maxBalance)
    {
        lock (_lock)
        {
            var balance = _ledger.Purchase(facebookId, amount, maxBalance, Now);
            if (balance is { } after) _writer.Balances(new Dictionary<string, long> { [facebookId] = after });
            return balance;
        }
    }

    public PiggyBank Piggy(string facebookId)
    {
        lock (_lock) return _ledger.Piggy(facebookId, _day);
    }

    /// <summary>
    /// Operator: stops the room for maintenance. An open round is refunded; a round whose dice are
    /// already fixed is settled first. The state says PAUSE until <see cref="Resume"/>.
    /// </summary>
    public void Pause()
    {
        lock (_lock)
        {
            if (!_started || _paused) return;
            if (_round is { } round)
            {
                if (round.State == RoundState.Open)
                {
                    var refunds = _ledger.Refund(round.GameId, Now);
                    if (refunds is not null) _writer.Balances(refunds);
                }
                else if (round.State == RoundState.Closed)
                {
                    SettleLocked(round);
                }
            }
            _paused = true;
            _round = null;
            ResetTable();
            _state = _state with { Status = RoundStatus.Pause, StartTime = 0, Top1 = null, Top2 = null, Top3 = null };
            _writer.State(_state);
        }
    }

    /// <summary>Operator: opens the room again with a fresh NONE phase.</summary>
    public void Resume()
    {
        lock (_lock)
        {
            if (!_paused) return;
            _paused = false;
            EnterNone(Now, null);
        }
    }

    /// <summary>Operator: switches the remote diagnostic log of one user on or off.</summary>
    public void SetLogSwitch(long uid, bool on) => _tree.Set(RoomPaths.LogSwitch(uid), TreeValue.From(on));

    public bool IsLogSwitchOn(long uid) => _tree.Get(RoomPaths.LogSwitch(uid)) is { Kind: TreeValueKind.Boolean, AsBoolean: true };

    /// <summary>
    /// Stores a group of bets: each checked (a bet's time is when it arrived), the accepted ones placed in
    /// the ledger in one transaction, and only then the table and the tree updated. A failure of the
    /// ledger throws before anything of the group reaches the table.
    /// </summary>
    private void StoreBetsLocked(IReadOnlyList<PendingBet> group, long now)
    {
        var placing = new List<(PendingBet Bet, BetRequest Request)>(group.Count);
        var chipTime = _lastChipTime;
        foreach (var bet in group)
        {
            if (Check(bet) is { } refused)
            {
                bet.Answer(refused);
                continue;
            }
            // A chip's time names it among the round's chips, so no two chips share one.
            chipTime = Math.Max(now, chipTime + 1);
            placing.Add((bet, new BetRequest(bet.FacebookId, _round!.GameId, bet.Gate, (int)bet.Chip, chipTime)));
        }
        if (placing.Count == 0) return;
        IReadOnlyList<BetResult> results;
        try
        {
            results = _ledger.PlaceBets(placing.Select(p => p.Request).ToList());
        }
        catch (LedgerUnavailableException)
        {
            // Nothing was written: the players are told, and may bet again once the ledger is back.
            foreach (var (bet, _) in placing) bet.Answer(BetAnswer.Refused(BetMessages.Reconnecting));
            return;
        }
        _lastChipTime = chipTime;
        for (var i = 0; i < placing.Count; i++)
        {
            var (bet, request) = placing[i];
            var result = results[i];
            bet.Answer(result.Refusal switch
            {
                BetRefusal.None => Apply(request, result.BalanceAfter),
                BetRefusal.NotEnoughIcoin => BetAnswer.Refused(BetMessages.NotEnough),
                BetRefusal.UnknownUser => BetAnswer.Refused(BetMessages.NotSeated),
                _ => BetAnswer.Refused(BetMessages.Closed),
            });
        }
    }

    private BetAnswer? Check(PendingBet bet)
    {
        if (_paused) return BetAnswer.Refused(BetMessages.Paused);
        if (CanTakeBets?.Invoke() == false) return BetAnswer.Refused(BetMessages.Reconnecting);
        if (!Gates.IsGate(bet.Gate)) return BetAnswer.Refused(BetMessages.UnknownGate);
        if (!Gates.IsChip(bet.Chip)) return BetAnswer.Refused(BetMessages.UnknownChip);
        if (!_players.TryGetValue(bet.FacebookId, out var player) || !player.Present) return BetAnswer.Refused(BetMessages.NotSeated);
        if (_round is null || !string.Equals(bet.GameId, _round.GameId, StringComparison.Ordinal)) return BetAnswer.Refused(BetMessages.OtherRound);
        if (_state.Status != RoundStatus.Betting || bet.ArrivedMs >= _state.StartTime + (long)_options.Phases.Betting.TotalMilliseconds)
        {
            return BetAnswer.Refused(BetMessages.Closed);
        }
        return null;
    }

    /// <summary>A placed chip onto the table: the totals, the player's stake and chips, and the tree.</summary>
    private BetAnswer Apply(BetRequest bet, long balance)
    {
        _gateTotals[bet.Gate] = _gateTotals.GetValueOrDefault(bet.Gate) + bet.Chip;
        var stake = _stakes.GetValueOrDefault((bet.FacebookId, bet.Gate)) + bet.Chip;
        _stakes[(bet.FacebookId, bet.Gate)] = stake;
        if (!_chips.TryGetValue(bet.FacebookId, out var chips)) _chips[bet.FacebookId] = chips = [];
        chips.Add((bet.PlacedMs, bet.Gate, bet.Chip));
        _writer.Bet(bet.FacebookId, _topFive.Contains(bet.FacebookId, StringComparer.Ordinal), balance, bet.Gate, bet.Chip, bet.PlacedMs, _gateTotals[bet.Gate], stake);
        return BetAnswer.Accepted(balance);
    }

    private void Advance(long now)
    {
        switch (_state.Status)
        {
            case RoundStatus.None:
                EnterStartBetting(now);
                break;
            case RoundStatus.StartBetting:
                EnterBetting(now);
                break;
            case RoundStatus.Betting:
                EnterEndBetting(now);
                break;
            case RoundStatus.EndBetting:
                Enter(RoundStatus.ResultWaiting, now, _options.Phases.ResultWaiting);
                break;
            case RoundStatus.ResultWaiting:
                EnterResult(now);
                break;
            case RoundStatus.Result:
                Enter(RoundStatus.Top3, now, _options.Phases.Top3);
                break;
            case RoundStatus.Top3:
                Enter(RoundStatus.End, now, _options.Phases.End);
                break;
            default:
                EnterNone(now, null);
                break;
        }
    }

    private void Enter(string status, long now, TimeSpan length)
    {
        _state = _state with { Status = status };
        _phaseEndsMs = now + (long)length.TotalMilliseconds;
        _writer.State(_state);
    }

    private void EnterNone(long now, RoundRecord? last)
    {
        ResetTable();
        foreach (var bot in _bots.Roster)
        {
            if (_ledger.Balance(bot.FacebookId) is < 1_000)
            {
                var balance = _ledger.TopUpBot(bot.FacebookId, _options.StartingBalance, now);
                _writer.Balances(new Dictionary<string, long> { [bot.FacebookId] = balance });
            }
        }
        _round = null;
        var state = _state with { Status = RoundStatus.None, StartTime = 0, Top1 = null, Top2 = null, Top3 = null };
        if (last is not null)
        {
            state = state with
            {
                GameId = last.GameId, DateTime = last.DateTime, Dice1 = last.Dice1, Dice2 = last.Dice2, Dice3 = last.Dice3, Gate = last.Gate ?? "",
                SeedHash = last.SeedHash, Seed = last.Seed,
            };
        }
        _state = state;
        _phaseEndsMs = now + (long)_options.Phases.None.TotalMilliseconds;
        _writer.State(_state);
    }

    private void EnterStartBetting(long now)
    {
        // The seed is fixed and its commitment published before the first bet; the seed itself stays in the ledger until RESULT.
        _round = _ledger.OpenRound(now, _day, _seeds.NewSeed);
        _state = new RoomStateRecord { Status = RoundStatus.StartBetting, GameId = _round.GameId, DateTime = _round.DateTime, SeedHash = _round.SeedHash };
        _phaseEndsMs = now + (long)_options.Phases.StartBetting.TotalMilliseconds;
        _writer.State(_state);
    }

    private void EnterBetting(long now)
    {
        _ledger.SetStartTime(_round!.GameId, now);
        _round = _round with { StartTime = now };
        _state = _state with { Status = RoundStatus.Betting, StartTime = now };
        var length = (long)_options.Phases.Betting.TotalMilliseconds;
        _phaseEndsMs = now + length + (long)_options.Phases.BettingClosed.TotalMilliseconds;
        _bots.PlanRound(now, length, id => _ledger.Balance(id) ?? 0);
        _writer.State(_state);
    }

    private void EnterEndBetting(long now)
    {
        var round = _round!;
        var (d1, d2, d3) = FairDice.Roll(round.Seed, round.GameId);
        var gate = Gates.Winner(d1, d2, d3);
        // The dice are stored before anyone sees them, so a restart settles with these same dice.
        _ledger.CloseRound(round.GameId, d1, d2, d3, gate);
        _round = round with { State = RoundState.Closed, Dice1 = d1, Dice2 = d2, Dice3 = d3, Gate = gate };
        _bots.EndRound();
        _state = _state with { Status = RoundStatus.EndBetting, Dice1 = d1, Dice2 = d2, Dice3 = d3, Gate = gate };
        _phaseEndsMs = now + (long)_options.Phases.EndBetting.TotalMilliseconds;
        _writer.State(_state);
    }

    private void EnterResult(long now)
    {
        var top = SettleLocked(_round!);
        _state = _state with
        {
            Status = RoundStatus.Result,
            Seed = _round!.Seed,
            Top1 = top.ElementAtOrDefault(0),
            Top2 = top.ElementAtOrDefault(1),
            Top3 = top.ElementAtOrDefault(2),
        };
        _phaseEndsMs = now + (long)_options.Phases.Result.TotalMilliseconds;
        // RESULT itself carries no podium: the tops appear with TOP3 (the state record is the same, only the status moves on).
        _writer.State(_state with { Top1 = null, Top2 = null, Top3 = null });
    }

    /// <summary>Settles a closed round, publishes it, and returns its best three players by net win.</summary>
    private List<TopPlayer> SettleLocked(RoundRecord round)
    {
        var results = _ledger.Settle(round.GameId, Now) ?? [];
        _round = round with { State = RoundState.Settled };
        foreach (var result in results)
        {
            if (!_players.TryGetValue(result.FacebookId, out var player)) continue;
            if (round.Day == _day)
            {
                player.Score += result.Net;
                _activeToday.Add(result.FacebookId);
            }
        }
        _writer.Settlement(round, results.Where(r => _players.ContainsKey(r.FacebookId)).ToList(), id => _players[id], id => _ledger.Piggy(id, _day));
        return results
            .Where(r => r.Net > 0 && _players.ContainsKey(r.FacebookId))
            .OrderByDescending(r => r.Net)
            .ThenBy(r => r.FacebookId, StringComparer.Ordinal)
            .Take(3)
            .Select(r => new TopPlayer(r.FacebookId, r.Net, _players[r.FacebookId].Name, _players[r.FacebookId].Avatar))
            .ToList();
    }

    /// <summary>Clears the round's table and republishes the top five, whose scores moved with the last settlement.</summary>
    private void ResetTable()
    {
        _writer.ClearTable(_chips.Keys.ToList(), _topFive);
        _chips.Clear();
        _stakes.Clear();
        _gateTotals.Clear();
        _lastChipTime = 0;
        PublishTopFive();
    }

    private void PublishTopFive()
    {
        var top = _activeToday
            .Where(_players.ContainsKey)
            .Select(id => _players[id])
            .OrderByDescending(p => p.Score)
            .ThenBy(p => p.FacebookId, StringComparer.Ordinal)
            .Take(5)
            .ToList();
        _topFive = top.Select(p => p.FacebookId).ToList();
        _writer.TopFive(top, ChipsOf);
    }

    private TreeValue? ChipsOf(string facebookId) =>
        _chips.TryGetValue(facebookId, out var chips)
            ? TreeValue.Object(chips.Select(c => new KeyValuePair<string, TreeValue?>(c.Time.ToString(System.Globalization.CultureInfo.InvariantCulture), RoomWriter.Chip(c.Time, c.Gate, c.Value))))
            : null;

    private void CheckDay(long now)
    {
        var day = _localDay.Of(now);
        if (day == _day) return;
        _day = day;
        var nets = _ledger.DayNets(day);
        _activeToday.Clear();
        _activeToday.UnionWith(nets.Keys);
        foreach (var player in _players.Values) player.Score = nets.GetValueOrDefault(player.FacebookId);
        _writer.Scores(_players.Values, id => _ledger.Piggy(id, _day));
        PublishTopFive();
    }
}
