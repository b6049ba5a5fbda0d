using System.Globalization;

namespace LiveDice.Backend.Rounds;

/// <summary>
/// Round phases from a setting such as "betting=5,result=1": phase names (any case) with lengths
/// in seconds ("1.5", or "500ms"); phases not named keep their defaults. A phase shorter than what
/// the game needs to show it is refused with a message that says so.
/// </summary>
public static class PhaseSettings
{
    public const string EnvironmentVariable = "LIVEDICE_PHASES";

    // What the game plays in each phase that needs time of its own.
    private static readonly Dictionary<string, (TimeSpan Least, string Why)> Least = new(StringComparer.OrdinalIgnoreCase)
    {
        ["betting"] = (TimeSpan.FromSeconds(1), "a bet needs time to be placed and its chip half a second to land"),
        ["resultWaiting"] = (TimeSpan.FromSeconds(1), "the cup's lid takes 1 s to open over the dice"),
        ["end"] = (TimeSpan.FromSeconds(1), "the chips take 1 s to fly back to the winners"),
    };

    public static IReadOnlyList<string> Names { get; } =
        ["none", "startBetting", "betting", "bettingClosed", "endBetting", "resultWaiting", "result", "top3", "end"];

    /// <summary>The phases with the setting applied; false and a message when the setting is malformed or too short.</summary>
    public static bool TryApply(string setting, PhaseDurations defaults, out PhaseDurations phases, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(setting);
        ArgumentNullException.ThrowIfNull(defaults);
        phases = defaults;
        problem = null;
        foreach (var part in setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? part : part[..eq].Trim();
            var known = Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
            if (eq < 0 || known is null)
            {
                problem = $"\"{part}\" is not a phase length; write name=seconds with a name among {string.Join(", ", Names)} (e.g. betting=5,result=1).";
                return false;
            }
            if (!TryLength(part[(eq + 1)..].Trim(), out var length))
            {
                problem = $"\"{part}\": the length of {known} must be seconds (5, 1.5) or milliseconds (500ms), and not negative.";
                return false;
            }
            if (Least.TryGetValue(known, out var least) && length < least.Least)
            {
                problem = $"{known}={Seconds(length)} is too short: {least.Why}; give it at least {Seconds(least.Least)}.";
                return false;
            }
            phases = With(phases, known, length);
        }
        return true;
    }

    /// <summary>The phases written as a setting ("none=3,startBetting=2,..."), every phase named.</summary>
    public static string Describe(PhaseDurations phases)
    {
        ArgumentNullException.ThrowIfNull(phases);
        TimeSpan[] lengths = [phases.None, phases.StartBetting, phases.Betting, phases.BettingClosed, phases.EndBetting, phases.ResultWaiting, phases.Result, phases.Top3, phases.End];
        return string.Join(',', Names.Select((name, i) => name + "=" + lengths[i].TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)));
    }

    private static bool TryLength(string text, out TimeSpan length)
    {
        length = default;
        var milliseconds = text.EndsWith("ms", StringComparison.OrdinalIgnoreCase);
        var number = milliseconds ? text[..^2] : text.EndsWith('s') ? text[..^1] : text;
        if (!double.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || double.IsInfinity(value) || value > 86_400_000) return false;
        length = milliseconds ? TimeSpan.FromMilliseconds(value) : TimeSpan.FromSeconds(value);
        return true;
    }

    private static string Seconds(TimeSpan length) => length.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static PhaseDurations With(PhaseDurations phases, string name, TimeSpan length) => name switch
    {
        "none" => phases with { None = length },
        "startBetting" => phases with { StartBetting = length },
        "betting" => phases with { Betting = length },
        "bettingClosed" => phases with { BettingClosed = length },
        "endBetting" => phases with { EndBetting = length },
        "resultWaiting" => phases with { ResultWaiting = length },
        "result" => phases with { Result = length },
        "top3" => phases with { Top3 = length },
        _ => phases with { End = length },
    };
}
