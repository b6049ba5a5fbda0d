using System.Globalization;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The results road under the room history: a bead plate of the last results (a bead per round in its
/// gate's colour with its dice total, in columns of six from the left), the current streak, how often
/// each gate won and how often each total from 3 to 18 came, over the rounds on the plate.
/// </summary>
public sealed class ResultsRoadController : Behaviour
{
    /// <summary>The beads, column by column, top to bottom; each with a text for the total.</summary>
    public List<Image> beads = [];

    /// <summary>The bead sprite of each gate ("BIG", "SMALL", "TRIPLE").</summary>
    public Dictionary<string, string> beadSprites = new(StringComparer.Ordinal);

    public StyledLabel? streakText;
    public StyledLabel? smallCount;
    public StyledLabel? bigCount;
    public StyledLabel? tripleCount;

    /// <summary>One bar per total from 3 to 18, its full height <see cref="barHeight"/> for the most frequent total.</summary>
    public List<Element> totalBars = [];
    public List<StyledLabel> totalCounts = [];
    public float barHeight = 30;

    public FirebaseManager? firebaseManager;

    /// <summary>Shown while no round has been seen yet.</summary>
    public Element? emptyNote;

    public const string StreakPrefix = "Chuỗi hiện tại: ";
    public const string EmptyText = "Chưa có ván nào";

    /// <summary>Redraws the plate and the counts from the session's road.</summary>
    public void Refresh()
    {
        firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
        var road = firebaseManager?.resultsRoad ?? new ResultsRoad();
        Show(road);
    }

    /// <summary>Draws <paramref name="road"/>.</summary>
    public void Show(ResultsRoad road)
    {
        ArgumentNullException.ThrowIfNull(road);
        var results = road.Results;
        for (var i = 0; i < beads.Count; i++)
        {
            var bead = beads[i];
            if (i >= results.Count)
            {
                bead.Element.Hide();
                continue;
            }

            var round = results[i];
            bead.SpriteId = beadSprites.GetValueOrDefault(round.Gate);
            bead.Element.Show();
            if (bead.Element.GetComponentInSubtree<StyledLabel>() is { } label)
            {
                var total = ResultsRoad.Total(round);
                label.Text = total > 0 ? total.ToString(CultureInfo.InvariantCulture) : "";
            }
        }

        emptyNote?.SetShown(results.Count == 0);
        var (gate, length) = road.Streak();
        if (streakText is not null)
        {
            streakText.Text = length == 0 ? StreakPrefix + "—" : StreakPrefix + GateLabel.For(gate)!.Value.Text + " × " + length.ToString(CultureInfo.InvariantCulture);
            streakText.Color = length == 0 ? Rgba.White : Rgba.FromHex(GateLabel.For(gate)!.Value.Color);
        }

        Count(smallCount, Utils.SMALL_VN, road.CountOf(Utils.SMALL));
        Count(bigCount, Utils.BIG_VN, road.CountOf(Utils.BIG));
        Count(tripleCount, Utils.TRIPLE_VN, road.CountOf(Utils.TRIPLE));

        var most = 1;
        for (var total = ResultsRoad.LowestTotal; total <= ResultsRoad.HighestTotal; total++)
        {
            most = Math.Max(most, road.CountOfTotal(total));
        }

        for (var i = 0; i < totalBars.Count; i++)
        {
            var count = road.CountOfTotal(ResultsRoad.LowestTotal + i);
            var bar = totalBars[i];
            bar.Size = bar.Size with { Y = count == 0 ? 1.5f : barHeight * count / most };
            if (i < totalCounts.Count)
            {
                totalCounts[i].Text = count.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static void Count(StyledLabel? label, string gate, int count)
    {
        if (label is not null)
        {
            label.Text = gate + ": " + count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
