using BenchmarkDotNet.Attributes;
using LiveDice.Game;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;

namespace LiveDice.Bench.Game;

/// <summary>
/// What the session does per database event and per frame: read a room state from its JSON, wrap a
/// value in a snapshot, and post then drain a frame's worth of main-thread actions.
/// </summary>
[MemoryDiagnoser]
public class SessionHotPathsBenchmark
{
    private const string StateJson =
        """{"dateTime":1766460000000,"startTime":1766460005000,"dice1":3,"dice2":5,"dice3":6,"gate":"BIG","status":"TOP3","gameId":"g-20261223-0342","isRelease":true,"top1":{"facebookId":"fb-1","totalIcoin":1500,"name":"Nguyễn Văn An","profileImageLink":"https://example.invalid/a.png"},"top2":{"facebookId":"fb-2","totalIcoin":900,"name":"Trần Thị Bình","profileImageLink":"https://example.invalid/b.png"},"top3":{"facebookId":"fb-3","totalIcoin":500,"name":"Lê Cường","profileImageLink":"https://example.invalid/c.png"}}""";

    private static readonly Action Nothing = () => { };

    [Benchmark]
    public RoomStateModel ReadRoomState() => GameJson.Read<RoomStateModel>(StateJson);

    [Benchmark]
    public int SnapshotOfState() => new DataSnapshot("state", StateJson).Children.Count;

    [Benchmark]
    public int PostAndDrain100()
    {
        for (var i = 0; i < 100; i++)
        {
            MainThreadQueue.Post(Nothing);
        }

        MainThreadQueue.Drain();
        return MainThreadQueue.Count;
    }
}
