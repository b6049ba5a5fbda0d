using LiveDice.Backend.Rounds;

namespace LiveDice.Backend;

/// <summary>The backend's settings. Every one has a default that needs no setup.</summary>
public sealed record BackendOptions
{
    /// <summary>The folder of the ledger database and the token secret; null keeps everything in memory (tests).</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// The token signing secret. Null resolves it through <see cref="Auth.SigningSecret"/>: the
    /// environment variable, else a file in <see cref="DataFolder"/> made on first start (a fresh
    /// random secret per process when there is no data folder).
    /// </summary>
    public byte[]? TokenSecret { get; init; }

    /// <summary>The offset of the backend's local day from UTC (the day of room scores and piggy banks).</summary>
    public TimeSpan DayOffset { get; init; } = TimeSpan.FromHours(7);

    /// <summary>How many simulated players sit in the room.</summary>
    public int BotCount { get; init; } = 12;

    /// <summary>The backend's own address; bot avatars are served below it at "avatars/[botId].png".</summary>
    public string PublicBaseUrl { get; init; } = "http://127.0.0.1:8787";

    public PhaseDurations Phases { get; init; } = new();

    /// <summary>A new user's balance.</summary>
    public long StartingBalance { get; init; } = 10_000;

    /// <summary>How long minted user tokens stay valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The settings with the environment applied (LIVEDICE_DATA, LIVEDICE_BOTS, LIVEDICE_BASE_URL, LIVEDICE_DAY_OFFSET_HOURS).</summary>
    public static BackendOptions FromEnvironment(BackendOptions defaults)
    {
        var options = defaults;
        if (Environment.GetEnvironmentVariable("LIVEDICE_DATA") is { Length: > 0 } data) options = options with { DataFolder = data };
        if (int.TryParse(Environment.GetEnvironmentVariable("LIVEDICE_BOTS"), out var bots) && bots >= 0) options = options with { BotCount = bots };
        if (Environment.GetEnvironmentVariable("LIVEDICE_BASE_URL") is { Length: > 0 } url) options = options with { PublicBaseUrl = url };
        if (double.TryParse(Environment.GetEnvironmentVariable("LIVEDICE_DAY_OFFSET_HOURS"), System.Globalization.CultureInfo.InvariantCulture, out var hours))
        {
            options = options with { DayOffset = TimeSpan.FromHours(hours) };
        }
        return options;
    }
}
