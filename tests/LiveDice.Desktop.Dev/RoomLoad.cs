using System.Globalization;
using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// The worst-case room on top of the real game (whose chips the backend's bots throw): 100 seated
/// players' avatars of 96 x 96 pixels, the dim of an open dialog over the whole canvas, and a history
/// dialog whose 120 rows (avatar, name, time, amount) scroll every frame, with 20 of its amounts changing
/// in every frame. Parts of the scene the game builds itself are used as they are; these stand in for the
/// seats and the history list.
/// </summary>
public sealed class RoomLoad : Behaviour
{
    public const int Avatars = 100;
    public const int AvatarPixels = 96;
    public const int Rows = 120;
    public const int ChangingTexts = 20;
    private const float RowHeight = 52;
    private const float ScrollUnitsPerSecond = 900;

    private readonly List<Picture> _pictures = [];
    private readonly List<Label> _amounts = [];
    private ScrollView? _list;
    private float _direction = 1;
    private long _frame;
    private readonly CultureInfo _vi = CultureInfo.GetCultureInfo("vi-VN");

    public static void AddTo(Stage stage)
    {
        var layer = new Element("RoomLoad") { Size = TableLayout.Canvas };
        stage.Persistent.AddChild(layer);
        layer.AddComponent<RoomLoad>();
    }

    protected override void OnWake()
    {
        for (int i = 0; i < Avatars; i++)
            _pictures.Add(Portrait(i));
        AddSeats();
        AddDialog();
    }

    private void AddSeats()
    {
        // Two columns down each side and a row along the top, as a packed room seats them.
        for (int i = 0; i < Avatars; i++)
        {
            int side = i % 4;
            int k = i / 4;
            var at = side switch
            {
                0 => new Vector2(-182 + k % 2 * 22, 330 - k / 2 * 52),
                1 => new Vector2(182 - k % 2 * 22, 330 - k / 2 * 52),
                2 => new Vector2(-150 + k * 12, 340),
                _ => new Vector2(-150 + k * 12, -230),
            };
            var seat = Add(Element, "Seat" + i, at, new Vector2(40, 40));
            var raw = seat.AddComponent<RawImage>();
            raw.Picture = _pictures[i];
            raw.CornerRadius = 20;
        }
    }

    private void AddDialog()
    {
        var dim = Add(Element, "Dim", Vector2.Zero, TableLayout.Canvas);
        dim.AddComponent<Image>().Color = new Rgba(4, 10, 16, 170);

        var panel = Add(Element, "HistoryPanel", new Vector2(0, -10), new Vector2(360, 560));
        panel.AddComponent<Image>().Color = new Rgba(22, 34, 52, 250);
        var title = Add(panel, "Title", new Vector2(0, 250), new Vector2(300, 40)).AddComponent<StyledLabel>();
        title.Text = "Lịch sử";
        title.FontSize = 26;
        title.Outline = Rgba.Black;

        var viewport = Add(panel, "List", new Vector2(0, -20), new Vector2(340, 480));
        _list = viewport.AddComponent<ScrollView>();
        var content = _list.Content;
        content.Size = new Vector2(340, Rows * RowHeight);
        for (int i = 0; i < Rows; i++)
        {
            var row = new Element("Row" + i) { Size = new Vector2(330, RowHeight - 4), Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1) };
            content.AddChild(row);
            row.AnchoredPosition = new Vector2(0, -i * RowHeight - 2);
            row.AddComponent<Image>().Color = i % 2 == 0 ? new Rgba(40, 58, 84, 255) : new Rgba(34, 50, 74, 255);
            var avatar = Add(row, "Avatar", new Vector2(-140, 0), new Vector2(40, 40)).AddComponent<RawImage>();
            avatar.Picture = _pictures[i % Avatars];
            avatar.CornerRadius = 20;
            Text(row, "Name", new Vector2(-40, 9), new Vector2(150, 20), "Người chơi " + (i + 1), 15, TextAlign.Left);
            Text(row, "Time", new Vector2(-40, -11), new Vector2(150, 18), $"12:{i % 60:00}:{i * 7 % 60:00}", 12, TextAlign.Left);
            _amounts.Add(Text(row, "Amount", new Vector2(110, 0), new Vector2(100, 24), (i * 1000).ToString("N0", _vi), 17, TextAlign.Right));
        }
    }

    protected override void OnFrame(float seconds)
    {
        _frame++;
        if (_list is { } list)
        {
            list.ScrollBy(_direction * ScrollUnitsPerSecond * seconds);
            if (list.Offset <= 0 || list.Offset >= list.MaxOffset)
                _direction = -_direction;
        }
        for (int i = 0; i < ChangingTexts; i++)
        {
            int row = (int)((_frame * ChangingTexts + i) % Rows);
            _amounts[row].Text = (_frame * 37 + row * 1000).ToString("N0", _vi);
        }
    }

    private static Label Text(Element parent, string name, Vector2 at, Vector2 size, string text, float fontSize, TextAlign align)
    {
        var label = Add(parent, name, at, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        return label;
    }

    private static Element Add(Element parent, string name, Vector2 at, Vector2 size)
    {
        var e = new Element(name) { Size = size };
        parent.AddChild(e);
        e.LocalPosition = new Vector3(at, 0);
        return e;
    }

    /// <summary>A distinct 96 x 96 portrait: a gradient backdrop and a round face, different for each player.</summary>
    private static Picture Portrait(int seed)
    {
        var random = new Random(seed);
        var picture = new Picture(AvatarPixels, AvatarPixels);
        byte r = (byte)random.Next(40, 220), g = (byte)random.Next(40, 220), b = (byte)random.Next(40, 220);
        var skin = new Rgba((byte)random.Next(150, 255), (byte)random.Next(110, 200), (byte)random.Next(80, 160), 255);
        var rgba = picture.Rgba;
        for (int y = 0; y < AvatarPixels; y++)
            for (int x = 0; x < AvatarPixels; x++)
            {
                int i = (y * AvatarPixels + x) * 4;
                float dx = x - 48, dy = y - 52;
                bool face = dx * dx + dy * dy < 26 * 26;
                bool body = y < 30 && Math.Abs(dx) < 40 - y / 2;
                var c = face ? skin : body ? new Rgba(b, r, g, 255) : new Rgba((byte)(r * y / 96), g, (byte)(b * x / 96), 255);
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = 255;
            }
        picture.Touch();
        return picture;
    }
}
