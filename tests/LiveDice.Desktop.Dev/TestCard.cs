using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// For window tests: a card over the scene that shows what the renderer must get right, at known places
/// (scene units): a picture whose bottom row is red and top row blue, a white square clipped by a mask,
/// white at half opacity over black, and a slider at three quarters.
/// </summary>
public static class TestCard
{
    public static readonly Vector2 PictureAt = new(-120, 200);
    public static readonly Vector2 PictureSize = new(80, 80);
    public static readonly Vector2 ClipAt = new(40, 200);
    public static readonly Vector2 ClipSize = new(60, 30);
    public static readonly Vector2 HalfAt = new(-120, 60);
    public static readonly Vector2 SliderAt = new(60, 60);
    public static readonly Vector2 SliderSize = new(160, 14);
    public static readonly Vector2 TallAt = new(0, -60);

    public static void AddTo(Stage stage)
    {
        var card = new Element("TestCard") { Size = new Vector2(400, 720) };
        stage.Persistent.AddChild(card);

        var picture = new Picture(2, 2, [
            255, 0, 0, 255, 255, 0, 0, 255,     // row 0, the bottom: red
            0, 0, 255, 255, 0, 0, 255, 255,     // row 1, the top: blue
        ]);
        Add(card, "Picture", PictureAt, PictureSize).AddComponent<RawImage>().Picture = picture;

        var clip = Add(card, "Clip", ClipAt, ClipSize);
        clip.AddComponent<Mask>();
        Add(clip, "Big", Vector2.Zero, new Vector2(300, 300)).AddComponent<Image>();

        Add(card, "Black", HalfAt, new Vector2(60, 60)).AddComponent<Image>().Color = Rgba.Black;
        var half = Add(card, "Half", HalfAt, new Vector2(60, 60));
        half.AddComponent<OpacityGroup>().Alpha = 0.5f;
        half.AddComponent<Image>();

        Add(card, "Slider", SliderAt, SliderSize).AddComponent<Slider>().SetWithoutNotify(0.75f);

        var tall = Add(card, "Tall", TallAt, new Vector2(300, 40)).AddComponent<StyledLabel>();
        tall.Text = "ẶỘẪ Ắ Ữ ỹ";
        tall.FontSize = 30;
        tall.Outline = Rgba.Black;
    }

    private static Element Add(Element parent, string name, Vector2 at, Vector2 size)
    {
        var e = new Element(name) { Size = size };
        parent.AddChild(e);
        e.LocalPosition = new Vector3(at, 0);
        return e;
    }
}
