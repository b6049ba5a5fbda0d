using LiveDice.Backend.Auth;
using LiveDice.Backend.Diagnostics;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;
using LiveDice.Backend.Wallet;

namespace LiveDice.Backend;

/// <summary>
/// The room backend in one object: the realtime tree the game reads, the callable functions it
/// calls, the token service that signs its users in, and the round engine with its ledger and
/// bots. The host (the in-process adapter, the HTTP server, the desktop) builds one with
/// <see cref="Create"/> and calls <see cref="Tick"/> often (or <see cref="StartTicking"/>) so the
/// rounds move on the backend's clock.
/// </summary>
public sealed class RoomBackend : IDisposable
{
    private readonly TimeProvider _clock;
    private readonly ILedger _ledger;
    private readonly RoomFunctions _roomFunctions;
    private readonly RepeatedFailureLog _tickFailures;

    private RoomBackend(BackendOptions options, TimeProvider clock, TokenService tokens, ISeedSource seeds, IRandomSource botRandom, ILedger? ledger)
    {
        Options = options;
        _clock = clock;
        Tokens = tokens;
        Tree = new RealtimeTree();
        Functions = new FunctionDispatcher(tokens);
        _ledger = ledger ?? new Ledger(options.DataFolder, options.StartingBalance);
        Engine = new RoundEngine(Tree, _ledger, options, clock, seeds, botRandom);
        _roomFunctions = new RoomFunctions(Engine, tokens, clock, options.PublicBaseUrl);
        _roomFunctions.RegisterOn(Functions);
        Functions.Faulted += (name, failure) => Diagnostic?.Invoke($"Function {name} failed: {failure}");
        Tree.ListenerFaulted += failure => Diagnostic?.Invoke($"A tree listener failed and was unsubscribed: {failure}");
        _roomFunctions.LogLineReceived += (uid, line) => LogLineReceived?.Invoke(uid, line);
        // A ledger that is down fails every tick: its first failure is logged whole, the repeats only counted.
        _tickFailures = new RepeatedFailureLog("The round engine failed a tick", "The round engine is working again", clock, line => Diagnostic?.Invoke(line));
        Engine.Start();
    }

    public BackendOptions Options { get; }

    /// <summary>The tree the game reads; only the backend writes to it.</summary>
    public RealtimeTree Tree { get; }

    /// <summary>The callable functions by name.</summary>
    public FunctionDispatcher Functions { get; }

    /// <summary>Verifies bearer tokens (for reads over the network too) and mints them.</summary>
    public TokenService Tokens { get; }

    /// <summary>The rounds, bets and operator controls (pause, resume, log switch).</summary>
    public RoundEngine Engine { get; }

    /// <summary>The wallet, for tools and tests that need to look at balances directly.</summary>
    public ILedger Ledger => _ledger;

    /// <summary>
    /// Lines worth a host's log: failing functions, listeners and ticks (a tick failing again and again is
    /// logged whole once, then summed up once a minute). Never holds a token or secret.
    /// </summary>
    public event Action<string>? Diagnostic;

    /// <summary>Diagnostic lines uploaded by users whose log switch is on: (uid, the line as JSON).</summary>
    public event Action<long, string>? LogLineReceived;

    /// <summary>The backend's clock, ms since 1970 UTC.</summary>
    public long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Builds a backend, finishing whatever a previous process left in the ledger. The rounds' seeds
    /// come from <paramref name="seeds"/>, else from <paramref name="dice"/> (a repeatable room), else
    /// from the cryptographic generator; without a bot source the bots draw from a generator seeded by it.
    /// Without a ledger it opens the SQLite one in the data folder; a ledger given here is the backend's to dispose.
    /// </summary>
    public static RoomBackend Create(BackendOptions options, TimeProvider? clock = null, IRandomSource? dice = null, IRandomSource? botRandom = null, ISeedSource? seeds = null, ILedger? ledger = null)
    {
        clock ??= TimeProvider.System;
        var secret = options.TokenSecret ?? SigningSecret.Resolve(Environment.GetEnvironmentVariable(SigningSecret.EnvironmentVariable), options.DataFolder);
        seeds ??= dice is null ? new CryptoSeedSource() : new RandomSeedSource(dice);
        botRandom ??= new SeededRandomSource(new CryptoRandomSource().Next(0, int.MaxValue));
        return new RoomBackend(options, clock, new TokenService(secret, clock), seeds, botRandom, ledger);
    }

    /// <summary>Mints a token for a user with the configured lifetime.</summary>
    public string MintToken(string facebookId, long uid, string name) => Tokens.Mint(facebookId, uid, name, Options.TokenLifetime);

    /// <summary>Moves the rounds to the clock's present. Safe to call from any thread.</summary>
    public void Tick() => Engine.Tick();

    /// <summary>
    /// Calls <see cref="Tick"/> on a background timer until the handle is disposed; disposing waits
    /// for a tick that is running, so the backend can be disposed right after.
    /// </summary>
    public IDisposable StartTicking(TimeSpan? interval = null)
    {
        var period = interval ?? TimeSpan.FromMilliseconds(50);
        var running = 0;
        return new Ticker(new Timer(_ =>
        {
            // A tick longer than the period (a settlement) is not joined by more: each would hold a
            // pool thread waiting on the room's lock, and enough of them starve every stream.
            if (Interlocked.Exchange(ref running, 1) == 1) return;
            try
            {
                TickReporting();
            }
            finally
            {
                Volatile.Write(ref running, 0);
            }
        }, null, TimeSpan.Zero, period));
    }

    /// <summary>One tick of <see cref="StartTicking"/>: a failure goes to <see cref="Diagnostic"/>, and the next tick tries again.</summary>
    internal void TickReporting()
    {
        try
        {
            Tick();
        }
        catch (Exception failure)
        {
            _tickFailures.Failed(failure);
            return;
        }
        _tickFailures.Succeeded();
    }

    private sealed class Ticker(Timer timer) : IDisposable
    {
        public void Dispose()
        {
            using var done = new ManualResetEvent(false);
            if (timer.Dispose(done)) done.WaitOne();
        }
    }

    public void Dispose() => _ledger.Dispose();
}
