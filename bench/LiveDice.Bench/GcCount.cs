namespace LiveDice.Bench;

/// <summary>The collector's counts and pause time at one moment, to report what happened during a measured run.</summary>
internal readonly record struct GcCount(int Gen0, int Gen1, int Gen2, TimeSpan Pause)
{
    public static GcCount Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

    /// <summary>The collections since <paramref name="start"/> as "gen0/gen1/gen2/pause" (one word).</summary>
    public static string Since(GcCount start)
    {
        var now = Now();
        return $"{now.Gen0 - start.Gen0}/{now.Gen1 - start.Gen1}/{now.Gen2 - start.Gen2}/{(now.Pause - start.Pause).TotalMilliseconds:0}ms";
    }
}
