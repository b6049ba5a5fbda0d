using System.Globalization;
using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// The frame-time benchmark's load, on top of the scene: 300 chips that wander over the table every frame,
/// and 50 outlined numbers, each counting up four times a second (at staggered moments, like the
/// totals and countdowns of a busy round), so a few of them change in every frame.
/// </summary>
public sealed class BenchLoad : Behaviour
{
    public const int Sprites = 300;
    public const int Texts = 50;

    private readonly List<Element> _chips = [];
    private readonly List<StyledLabel> _numbers = [];
    private float _t;
    private long _frame;

    public static void AddTo(Stage stage)
    {
        var layer = new Element("BenchLoad") { Size = TableLayout.Canvas };
        stage.Persistent.AddChild(layer);
        layer.AddComponent<BenchLoad>();
    }

    protected override void OnWake()
    {
        var random = new Random(1);
        for (int i = 0; i < Sprites; i++)
        {
            var chip = new Element("BenchChip" + i) { Size = new Vector2(30, 30) };
            Element.AddChild(chip);
            chip.AddComponent<Image>().SpriteId = SpriteIds.Chip(SpriteIds.ChipValues[i % 4]);
            chip.LocalPosition = new Vector3(random.Next(-180, 180), random.Next(-340, 340), 0);
            _chips.Add(chip);
        }
        for (int i = 0; i < Texts; i++)
        {
            var e = new Element("BenchText" + i) { Size = new Vector2(90, 20) };
            Element.AddChild(e);
            e.LocalPosition = new Vector3(-150 + i % 5 * 75, -300 + i / 5 * 62, 0);
            var label = e.AddComponent<StyledLabel>();
            label.FontSize = 16;
            label.Outline = Rgba.Black;
            _numbers.Add(label);
        }
    }

    protected override void OnFrame(float seconds)
    {
        _t += seconds;
        for (int i = 0; i < _chips.Count; i++)
        {
            var p = _chips[i].LocalPosition;
            float phase = _t * 2 + i;
            _chips[i].LocalPosition = new Vector3(p.X + MathF.Cos(phase) * 0.8f, p.Y + MathF.Sin(phase) * 0.8f, 0);
        }
        _frame++;
        for (int i = 0; i < _numbers.Count; i++)
            if ((_frame + i) % 15 == 0 || _numbers[i].Text.Length == 0)
                _numbers[i].Text = ((int)(_t * 1000) + i * 37).ToString("N0", CultureInfo.GetCultureInfo("vi-VN"));
    }
}
