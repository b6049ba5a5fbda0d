using System.Runtime;

namespace LiveDice.Backend.Http;

/// <summary>Settings of a whole process whose work is serving the room: its host calls <see cref="Tune"/> once at start.</summary>
public static class ServerProcess
{
    /// <summary>
    /// Streams are answered within milliseconds, so the collector is kept to short pauses (a blocking
    /// full collection would stall every stream at once); and the room's lock and the ledger's file
    /// block the threads that wait on them, so the pool starts with enough threads that a burst of
    /// bets never leaves streams and reads waiting for it to grow.
    /// </summary>
    public static void Tune()
    {
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        ThreadPool.GetMinThreads(out var workers, out var completion);
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), completion);
    }
}
