using LiveDice.Backend.Auth;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend;

/// <summary>
/// The room backend in one object: the realtime tree the game reads, the callable functions it
/// calls, and the token service that signs its users in. The host (the in-process adapter, the
/// HTTP server, the desktop) builds one with <see cref="Create"/> and calls <see cref="Tick"/>
/// often (or <see cref="StartTicking"/>) so the rounds move on the backend's clock.
/// </summary>
public sealed class RoomBackend : IDisposable
{
    private readonly TimeProvider _clock;

    private RoomBackend(BackendOptions options, TimeProvider clock, TokenService tokens)
    {
        Options = options;
        _clock = clock;
        Tokens = tokens;
        Tree = new RealtimeTree();
        Functions = new FunctionDispatcher(tokens);
        Functions.Register(FunctionNames.GetCurrentTime, _ => GameAnswers.Time(NowMs));
    }

    public BackendOptions Options { get; }

    /// <summary>The tree the game reads; only the backend writes to it.</summary>
    public RealtimeTree Tree { get; }

    /// <summary>The callable functions by name.</summary>
    public FunctionDispatcher Functions { get; }

    /// <summary>Verifies bearer tokens (for reads over the network too) and mints them.</summary>
    public TokenService Tokens { get; }

    /// <summary>The backend's clock, ms since 1970 UTC.</summary>
    public long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static RoomBackend Create(BackendOptions options, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        var secret = options.TokenSecret ?? SigningSecret.Resolve(Environment.GetEnvironmentVariable(SigningSecret.EnvironmentVariable), options.DataFolder);
        return new RoomBackend(options, clock, new TokenService(secret, clock));
    }

    /// <summary>Mints a token for a user with the configured lifetime.</summary>
    public string MintToken(string facebookId, long uid, string name) => Tokens.Mint(facebookId, uid, name, Options.TokenLifetime);

    /// <summary>Moves the rounds to the clock's present. Safe to call from any thread.</summary>
    public void Tick()
    {
    }

    public void Dispose()
    {
    }
}
