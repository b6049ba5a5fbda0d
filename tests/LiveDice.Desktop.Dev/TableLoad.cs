using System.Numerics;
using LiveDice.Game;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// The betting table at its fullest, on the real scene's betting controller. <see cref="Lay"/> puts 60 of the
/// user's own chips in flight (thrown through <see cref="CoinThrow.ThrowCoin"/>, 20 a gate) over 183 landed
/// chips of other players (61 a gate): the game-logic benchmark lays that between its timed frames. In the
/// window (`--table-load`) the table is laid once with the 183 and then kept as full as the game allows:
/// every frame the user throws so that 60 chips are always in flight, and the gate limit takes the oldest,
/// so the table holds its 183 chips, 60 of them flying.
/// </summary>
public sealed class TableLoad : Behaviour
{
    public const int Landed = 183;
    public const int Flying = 60;

    /// <summary>Frames an own throw takes to land at 60 frames a second, and a little more.</summary>
    public const int FramesPerCycle = 45;

    private static readonly string[] Gates = [Utils.BIG, Utils.SMALL, Utils.TRIPLE];
    private static readonly int[] Values = [10, 50, 200, 500];

    private readonly Random _random = new(3);
    private CoinThrow? _coins;
    private float _due;
    private int _throws;

    public static void AddTo(Stage stage)
    {
        var layer = new Element("TableLoad");
        stage.Persistent.AddChild(layer);
        layer.AddComponent<TableLoad>();
    }

    /// <summary>Removes every chip; the table is empty once the frame has ended.</summary>
    public static void Clear(CoinThrow coins)
    {
        ArgumentNullException.ThrowIfNull(coins);
        foreach (var chip in coins.ChipContainer!.Children)
            chip.Destroy();
    }

    /// <summary>
    /// On an empty table: throws the own chips (their flights start now), then lays the landed ones, as a
    /// round in full swing shows them. The bets' answers go nowhere.
    /// </summary>
    public static void Lay(Stage stage, CoinThrow coins, Random random)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(coins);
        ArgumentNullException.ThrowIfNull(random);
        coins.functions = new Unanswered();
        for (int i = 0; i < Flying; i++)
        {
            coins.GetValueChip(Values[i % Values.Length]);
            coins.StartRoutine(coins.ThrowCoin(Gates[i % Gates.Length]));
        }

        LayLanded(stage, coins.ChipContainer!, Landed, random);
    }

    /// <summary>Other players' chips as their throws leave them: on their gate's area, turned a little.</summary>
    private static void LayLanded(Stage stage, Element container, int count, Random random)
    {
        for (int i = 0; i < count; i++)
        {
            var gate = Gates[i % Gates.Length];
            var template = BettingSection.ChipTemplateName(Values[(i / 3) % Values.Length]);
            var chip = stage.Templates.Instantiate(template, container);
            chip.Name = template + "-bot" + (i % 9) + "-" + (1_768_478_400_000 + i) + "-" + gate;
            chip.Scale = new Vector3(0.5f);
            chip.LocalPosition = LandingPoint(gate, random);
            if (chip.Find("Face")?.GetComponent<Image>() is { } face)
                face.Rotation = (float)(random.NextDouble() * 28 - 14);
        }
    }

    private static Vector3 LandingPoint(string gate, Random random)
    {
        var (minX, maxX, minY, maxY) = gate switch
        {
            Utils.BIG => (Utils.bigPositionMinX, Utils.bigPositionMaxX, Utils.bigPositionMinY, Utils.bigPositionMaxY),
            Utils.SMALL => (Utils.smallPositionMinX, Utils.smallPositionMaxX, Utils.smallPositionMinY, Utils.smallPositionMaxY),
            _ => (Utils.triplePositionMinX, Utils.triplePositionMaxX, Utils.triplePositionMinY, Utils.triplePositionMaxY),
        };
        return new Vector3(minX + (float)random.NextDouble() * (maxX - minX), minY + (float)random.NextDouble() * (maxY - minY), 0);
    }

    protected override void OnFrame(float seconds)
    {
        if (_coins is null)
        {
            _coins = Stage?.FindComponent<CoinThrow>();
            if (_coins is null || Stage is not { } stage)
                return;
            _coins.functions = new Unanswered();
            LayLanded(stage, _coins.ChipContainer!, Landed, _random);
            return;
        }

        // An own throw lands in FramesPerCycle frames or a little less: this many a frame keep 60 flying.
        _due += (float)Flying / (FramesPerCycle - 3);
        while (_due >= 1)
        {
            _due -= 1;
            _coins.GetValueChip(Values[_throws % Values.Length]);
            _coins.StartRoutine(_coins.ThrowCoin(Gates[_throws++ % Gates.Length]));
        }
    }

    /// <summary>A bet call that never answers: the load places no real bets.</summary>
    private sealed class Unanswered : IFunctionsClient
    {
        public Task<object?> CallAsync(string name, object? data, CancellationToken cancellationToken = default) =>
            new TaskCompletionSource<object?>().Task;
    }
}
