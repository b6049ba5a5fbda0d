/*
 * Checks the journal as the full record of balance changes, and LedgerAudit, which compares the
 * ledger's tables with it. The Round helper takes a round through open, bets, close and settle (or
 * refund) in the order the ledger needs, with dice drawn from the round's own seed so that the
 * audit accepts them. Some tests work on a Ledger alone. Others close it and use Raw to run SQL on
 * the database file past the Ledger class, then check that the audit or the database itself
 * objects.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Wallet;
using Microsoft.Data.Sqlite;

namespace LiveDice.Backend.Tests.Wallet;

/// <summary>The journal that explains every icoin, and the audit that recomputes the balances from it alone.</summary>
public sealed class JournalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "livedice-journal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Frees the file from idle pooled connections, without which the delete could fail. Tests
        // that give the ledger no folder leave nothing here, hence the check.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Derives the seed from the game id, so each round's dice are the same on every run. The
    /// result is a SHA-256 hash as 64 lowercase hex digits.
    /// </summary>
    private static string Seed(string gameId) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(gameId)));

    /// <summary>One round on the ledger: bets placed, then settled with the seed's own dice (or refunded).</summary>
    private static string Round(ILedger ledger, long day, (string Who, string Gate, int Chip)[] bets, bool refund = false)
    {
        // The day number is turned into milliseconds (86,400,000 to a day), so that the round's
        // time and its day agree.
        var round = ledger.OpenRound(day * 86_400_000, day, Seed);
        var placed = round.DateTime;
        // The time is raised before each call, so bets get distinct times that follow the round's
        // DateTime.
        foreach (var (who, gate, chip) in bets) Assert.Equal(BetRefusal.None, ledger.PlaceBet(who, round.GameId, gate, chip, ++placed, out _));
        if (refund)
        {
            Assert.NotNull(ledger.Refund(round.GameId, placed));
            return round.GameId;
        }
        // The dice are drawn from the seed and the game id and not chosen by the test, because the
        // audit draws them again and reports any others.
        var (d1, d2, d3) = FairDice.Roll(round.Seed, round.GameId);
        // Closing stores the dice and the winning gate, and settling pays from them, so it has to
        // come first.
        Assert.True(ledger.CloseRound(round.GameId, d1, d2, d3, Gates.Winner(d1, d2, d3)));
        Assert.NotNull(ledger.Settle(round.GameId, placed));
        return round.GameId;
    }

    [Fact]
    public void Every_kind_of_balance_change_is_one_row_with_its_reason_and_the_balance_after()
    {
        using var ledger = new Ledger(null, 1_000);
        ledger.EnsureUser("fb-a", 1, "A", "", isBot: false, 5);
        ledger.EnsureUser("bot-b", 2, "B", "", isBot: true, 5);
        ledger.EnsureUser("fb-a", 1, "A again", "", isBot: false, 6); // a known user: no second grant
        var settled = Round(ledger, 1, [("fb-a", Gates.Big, 500), ("fb-a", Gates.Small, 200), ("bot-b", Gates.Triple, 500)]);
        var refunded = Round(ledger, 1, [("fb-a", Gates.Big, 50)], refund: true);
        var botBefore = ledger.Balance("bot-b")!.Value;
        // A top-up fills the bot up to the target and does not add to it: a bot with 500 ends at
        // 1,000, one that already has more keeps what it has.
        Assert.Equal(Math.Max(botBefore, 1_000), ledger.TopUpBot("bot-b", 1_000, 7));
        var realBefore = ledger.Balance("fb-a");
        Assert.Equal(realBefore, ledger.TopUpBot("fb-a", 50_000, 7)); // real users are never topped up

        var round = ledger.FindRound(settled)!;
        // Works out the payout from the stored stakes and gate, so the expected rows hold
        // whichever gate the seed makes the winner.
        long PayoutOf(string who) => Gates.PayBacks(ledger.Stakes(settled)[who], round.Gate!).Values.Sum();
        // The order counts, as the whole list is compared with the journal: grants, then bets in
        // the order placed, then payouts.
        var expected = new List<(string, string, long, string?)>
        {
            ("fb-a", JournalReason.Grant, 1_000, null),
            ("bot-b", JournalReason.Grant, 1_000, null),
            ("fb-a", JournalReason.Bet, -500, settled),
            ("fb-a", JournalReason.Bet, -200, settled),
            ("bot-b", JournalReason.Bet, -500, settled),
        };
        foreach (var who in new[] { "fb-a", "bot-b" })
        {
            // A player who wins nothing gets no payout row, rather than one with amount 0.
            if (PayoutOf(who) > 0) expected.Add((who, JournalReason.Payout, PayoutOf(who), settled));
        }
        expected.Add(("fb-a", JournalReason.Bet, -50, refunded));
        expected.Add(("fb-a", JournalReason.Refund, 50, refunded));
        // The row holds the amount added, not the target, and there is none when nothing had to be
        // added.
        if (botBefore < 1_000) expected.Add(("bot-b", JournalReason.TopUp, 1_000 - botBefore, null));
        var rows = ledger.Journal(0, 100);
        Assert.Equal(expected, rows.Select(r => (r.FacebookId, r.Reason, r.Amount, r.GameId)).ToList());
        // Each row's balance after is the one before plus its amount, ending at the balance.
        foreach (var who in new[] { "fb-a", "bot-b" })
        {
            // Starts from 0, since the grant is itself a row. The journal alone must therefore
            // lead to the current balance.
            long running = 0;
            foreach (var row in rows.Where(r => r.FacebookId == who))
            {
                running += row.Amount;
                Assert.Equal(running, row.BalanceAfter);
            }
            Assert.Equal(ledger.Balance(who), running);
        }
        var report = LedgerAudit.Run(ledger);
        Assert.True(report.IsClean, string.Join("\n", report.Lines()));
        // The audit's sum of balances has to match the users table, bots included.
        Assert.Equal(ledger.Users().Sum(u => u.Balance), report.Balances);
        // Money is conserved: what the players hold is what they were given less what the house kept.
        Assert.Equal(report.TotalsByReason[JournalReason.Grant] + report.TotalsByReason[JournalReason.TopUp] - report.HouseNet, report.Balances);
    }

    [Fact]
    public void Rewards_claimed_on_three_days_are_three_rows_and_none_can_be_taken_twice()
    {
        using var ledger = new Ledger(null, 10_000);
        ledger.EnsureUser("fb-a", 1, "A", "", isBot: false, 0);
        long paid = 0;
        for (var day = 1; day <= 3; day++)
        {
            // A round lost in full each day (stakes on two gates, one of which loses at least), and the day after's reward claimed.
            Round(ledger, day, [("fb-a", Gates.Triple, 500), ("fb-a", Gates.Triple, 500)]);
            // The reward for a day's play is asked for under the next day's number.
            var piggy = ledger.Piggy("fb-a", day + 1);
            // A day with nothing left to claim is skipped here, but the check for days 2, 3 and 4
            // below fails if that happens to any of the three.
            if (piggy.IsReceiveReward) continue;
            var before = ledger.Balance("fb-a")!.Value;
            // A claim returns the new balance; the repeat below returns null and adds no row.
            Assert.Equal(before + piggy.Reward, ledger.ClaimReward("fb-a", day + 1, day));
            paid += piggy.Reward;
            Assert.Null(ledger.ClaimReward("fb-a", day + 1, day));
        }
        var rewards = ledger.Journal(0, 100).Where(r => r.Reason == JournalReason.Reward).ToList();
        Assert.Equal(paid, rewards.Sum(r => r.Amount));
        // Rounds on days 1 to 3 give rewards for days 2 to 4, each stored under the day it was
        // claimed for.
        Assert.Equal([2L, 3L, 4L], rewards.Select(r => r.Day!.Value));
        // An earlier day's claim is still on record after a later one.
        foreach (var row in rewards) Assert.True(ledger.Piggy("fb-a", row.Day!.Value).IsReceiveReward);
        Assert.True(LedgerAudit.Run(ledger).IsClean);
    }

    /// <summary>
    /// Pairs a change made by plain SQL with a piece of the text the audit must report. The dice
    /// change turns 6 into 5 and adds 1 to anything else, so the die always differs yet stays
    /// within 1 to 6. Rows can be inserted into the journal, so catching a false one is left to the
    /// audit.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "UPDATE users SET balance = balance + 1 WHERE facebook_id = 'fb-a';", "fb-a: balance" },
        { "INSERT INTO bets(game_id, facebook_id, gate, chip, placed_ms) VALUES ('G000000001', 'fb-a', 'BIG', 10, 1);", "the journal's bets take" },
        { "UPDATE rounds SET dice1 = CASE dice1 WHEN 6 THEN 5 ELSE dice1 + 1 END WHERE game_id = 'G000000001';", "not the ones its seed draws" },
        { "UPDATE rounds SET seed = '" + new string('0', 64) + "' WHERE game_id = 'G000000001';", "not the ones its seed draws" },
        { "INSERT INTO journal(facebook_id, reason, amount, balance_after, at_ms) VALUES ('fb-a', 'reward', 5, 5, 0);", "had" },
        { "INSERT INTO journal(facebook_id, reason, amount, balance_after, at_ms) VALUES ('fb-a', 'grant', 0, 0, 0);", "a second grant" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void The_audit_reports_a_ledger_changed_behind_the_journal(string sql, string difference)
    {
        using (var ledger = new Ledger(_folder, 10_000))
        {
            ledger.EnsureUser("fb-a", 1, "A", "", isBot: false, 0);
            Round(ledger, 1, [("fb-a", Gates.Big, 500), ("fb-a", Gates.Small, 200)]);
            // Clean before the change, so that any difference found later comes from the SQL.
            Assert.True(LedgerAudit.Run(ledger).IsClean);
        }
        Raw(sql);
        // Possible only because the first ledger has been disposed: a second one on the same
        // folder is refused while the first is open.
        using var reopened = new Ledger(_folder, 10_000);
        var report = LedgerAudit.Run(reopened);
        Assert.False(report.IsClean);
        // Looks for the expected text in any of the differences, as one change may cause several.
        Assert.Contains(report.Differences, d => d.Contains(difference, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("UPDATE journal SET amount = amount + 100;")]
    [InlineData("DELETE FROM journal;")]
    public void The_journal_refuses_to_be_rewritten(string sql)
    {
        // Opening the ledger creates the tables, and the new user's grant gives the statement a
        // row to act on.
        using (var ledger = new Ledger(_folder, 10_000)) ledger.EnsureUser("fb-a", 1, "A", "", isBot: false, 0);
        // The statement comes in over a plain connection, so the refusal is made by the database
        // itself and holds for any program that opens the file.
        var refused = Assert.Throws<SqliteException>(() => Raw(sql));
        Assert.Contains("append-only", refused.Message);
    }

    [Fact]
    public void A_ledger_from_before_the_journal_opens_with_each_balance_explained_and_its_claims_kept()
    {
        // SQLite creates a missing database file but not the folder it is in.
        Directory.CreateDirectory(_folder);
        // Builds the earlier layout by hand: there is no journal table and rounds have no seed
        // column. The user holds 12,345, and the piggy row marks the reward of day 4 as received.
        Raw("""
            CREATE TABLE users(facebook_id TEXT PRIMARY KEY, uid INTEGER NOT NULL, name TEXT NOT NULL, avatar TEXT NOT NULL,
                balance INTEGER NOT NULL CHECK (balance >= 0), is_bot INTEGER NOT NULL, created_ms INTEGER NOT NULL);
            CREATE TABLE rounds(game_id TEXT PRIMARY KEY, seq INTEGER NOT NULL UNIQUE, date_time INTEGER NOT NULL, start_time INTEGER NOT NULL,
                day INTEGER NOT NULL, state TEXT NOT NULL, dice1 INTEGER NOT NULL DEFAULT 0, dice2 INTEGER NOT NULL DEFAULT 0,
                dice3 INTEGER NOT NULL DEFAULT 0, gate TEXT);
            CREATE TABLE piggy(facebook_id TEXT PRIMARY KEY, reward_day INTEGER NOT NULL, reward INTEGER NOT NULL, received INTEGER NOT NULL);
            INSERT INTO users VALUES ('fb-a', 1, 'A', '', 12345, 0, 0);
            INSERT INTO rounds VALUES ('G000000001', 1, 0, 0, 4, 'settled', 1, 2, 3, 'SMALL');
            INSERT INTO piggy VALUES ('fb-a', 4, 75, 1);
            """);
        using var ledger = new Ledger(_folder, 10_000);
        var report = LedgerAudit.Run(ledger);
        Assert.True(report.IsClean, string.Join("\n", report.Lines()));
        // Single also proves that there is just one row: the balance is explained by an opening
        // entry of 12,345, with no grant of 10,000 on top.
        Assert.Equal(("fb-a", JournalReason.Opening, 12345L), ledger.Journal(0, 10).Select(r => (r.FacebookId, r.Reason, r.Amount)).Single());
        // The received mark lived only in the old piggy table, and losing it would let the user
        // claim day 4 again.
        Assert.True(ledger.Piggy("fb-a", 4).IsReceiveReward);
        Assert.Equal(12345, ledger.Balance("fb-a"));
    }

    private void Raw(string sql)
    {
        // Without pooling the file is let go as soon as the connection is disposed, so that
        // nothing lingers when a Ledger opens it next.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, Ledger.FileName), Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
