using System.Globalization;
using LiveDice.Game;
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// The worst-case room on the real game scene: with the room backend's bots the chips, seats and top five
/// fill as they do in play; on top of that the game's own history dialog stays open over its dim with
/// 120 rounds (all three gates played, the tallest rows) and scrolls through them and back every frame,
/// and 20 of its rows' texts change in every frame. When the game refills the dialog with the player's
/// real history (a round ended), the 120 rounds are put back.
/// </summary>
public sealed class RoomLoad : Behaviour
{
    public const int Rows = 120;
    public const int ChangingTexts = 20;
    private const float ScrollUnitsPerSecond = 900;

    private readonly List<GameHistoryModel> _rounds = [];
    private readonly List<Label> _texts = [];
    private DialogGameHistory? _dialog;
    private float _direction = 1;
    private long _frame;
    private int _shownRows = -1;

    public static void AddTo(Stage stage)
    {
        var layer = new Element("RoomLoad");
        stage.Persistent.AddChild(layer);
        layer.AddComponent<RoomLoad>();
    }

    protected override void OnWake()
    {
        var start = new DateTimeOffset(2026, 1, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        for (int i = 0; i < Rows; i++)
        {
            int d1 = i % 6 + 1, d2 = i / 6 % 6 + 1, d3 = i / 36 % 6 + 1;
            int sum = d1 + d2 + d3;
            _rounds.Add(new GameHistoryModel
            {
                name = "Người chơi",
                gate = d1 == d2 && d2 == d3 ? Utils.TRIPLE : sum >= 11 ? Utils.BIG : Utils.SMALL,
                dateTime = start - i * 22_000L,
                totalIcoin = (i % 3 - 1) * (i + 1) * 50,
                dice1 = d1,
                dice2 = d2,
                dice3 = d3,
                BIG = new GameHistoryModel.GateModel { icoinBetting = 200 + i, icoinResult = i % 2 * 400 },
                SMALL = new GameHistoryModel.GateModel { icoinBetting = 100 + i, icoinResult = (i + 1) % 2 * 200 },
                TRIPLE = new GameHistoryModel.GateModel { icoinBetting = 50, icoinResult = 0 },
            });
        }
    }

    protected override void OnFrame(float seconds)
    {
        _frame++;
        _dialog ??= Stage?.FindComponent<DialogGameHistory>();
        if (_dialog?.scrollContent is not { } content || _dialog.scrollView is not { } list)
            return;
        if (!_dialog.IsOpen() || ShownRows(content) != _shownRows)
            Open(_dialog, content);

        list.ScrollBy(_direction * ScrollUnitsPerSecond * seconds);
        if (list.Offset <= 0 || list.Offset >= list.MaxOffset)
            _direction = -_direction;
        for (int i = 0; i < ChangingTexts && _texts.Count > 0; i++)
        {
            var label = _texts[(int)((_frame * ChangingTexts + i) % _texts.Count)];
            label.Text = (_frame * 37 + i * 1000).ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    private void Open(DialogGameHistory dialog, Element content)
    {
        dialog.OpenDialog(_rounds);
        _texts.Clear();
        // The amounts of each row (the stakes and the net), not its dates.
        foreach (var label in content.GetComponentsInSubtree<Label>(includeHidden: false))
            if (label.Element.Name is not ("TextDay" or "TextHMS"))
                _texts.Add(label);
        _shownRows = ShownRows(content);
    }

    private static int ShownRows(Element content)
    {
        int shown = 0;
        foreach (var row in content.Children)
            if (row.ShownSelf && !row.IsDestroyRequested)
                shown++;
        return shown;
    }
}
