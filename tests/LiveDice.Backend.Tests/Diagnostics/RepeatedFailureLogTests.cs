using LiveDice.Backend.Diagnostics;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;
using LiveDice.Backend.Wallet;

namespace LiveDice.Backend.Tests.Diagnostics;

public sealed class RepeatedFailureLogTests
{
    private const string Down = "The ledger's database (test) is unreachable: connection refused";

    [Fact]
    public void A_ledger_down_for_many_ticks_is_logged_whole_once_then_counted_each_minute_until_it_works_again()
    {
        var clock = new ManualClock();
        var (ledger, control) = FlakyLedger.Create();
        using var backend = RoomBackend.Create(new BackendOptions { BotCount = 0, TokenSecret = Room.Secret }, clock, seeds: new ScriptedDice(), ledger: ledger);
        var lines = new List<string>();
        backend.Diagnostic += lines.Add;
        clock.Set(DateTimeOffset.FromUnixTimeMilliseconds(backend.Engine.PhaseEndsMs));

        // Each tick tries to open the next round and fails: 150 s of ticks 50 ms apart.
        control.Fail(nameof(ILedger.OpenRound), 3_000, () => new LedgerUnavailableException(Down));
        for (var tick = 0; tick < 3_000; tick++)
        {
            backend.TickReporting();
            clock.AdvanceMs(50);
        }
        Assert.Equal(RoundStatus.None, backend.Engine.State.Status);
        backend.TickReporting();
        backend.TickReporting();

        Assert.Equal(RoundStatus.StartBetting, backend.Engine.State.Status);
        Assert.Equal(4, lines.Count);
        Assert.StartsWith($"The round engine failed a tick: {typeof(LedgerUnavailableException).FullName}: {Down}", lines[0], StringComparison.Ordinal);
        Assert.Contains($"{typeof(RoundEngine).FullName}.{nameof(RoundEngine.Tick)}()", lines[0], StringComparison.Ordinal);
        var summary = $"The round engine failed a tick 1200 more times in the last 60 s (LedgerUnavailableException: {Down}).";
        Assert.Equal([summary, summary, "The round engine is working again after 3000 failures."], lines[1..]);
    }

    [Fact]
    public void Each_kind_of_failure_is_written_whole_once_and_counted_on_its_own_clock()
    {
        var clock = new ManualClock();
        var lines = new List<string>();
        var log = new RepeatedFailureLog("The work failed", "The work is working again", clock, lines.Add);

        log.Succeeded();
        log.Failed(new IOException("disk full"));
        clock.Advance(TimeSpan.FromSeconds(30));
        log.Failed(new IOException("disk full"));
        log.Failed(new IOException("no such device"));
        log.Failed(new InvalidOperationException("disk full"));
        clock.Advance(TimeSpan.FromSeconds(30));
        log.Failed(new IOException("disk full"));
        log.Failed(new IOException("no such device"));
        clock.Advance(TimeSpan.FromSeconds(31));
        log.Failed(new IOException("no such device"));
        log.Succeeded();
        log.Succeeded();
        log.Failed(new IOException("disk full"));
        log.Succeeded();

        Assert.Equal(
        [
            "The work failed: System.IO.IOException: disk full",
            "The work failed: System.IO.IOException: no such device",
            "The work failed: System.InvalidOperationException: disk full",
            "The work failed 2 more times in the last 60 s (IOException: disk full).",
            "The work failed 2 more times in the last 61 s (IOException: no such device).",
            "The work is working again after 7 failures.",
            "The work failed: System.IO.IOException: disk full",
            "The work is working again after 1 failure.",
        ], lines);
    }
}
