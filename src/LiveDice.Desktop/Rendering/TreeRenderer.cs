using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;
using Raylib_cs;
using Image = LiveDice.Toolkit.Image;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Draws a stage's element tree in hierarchy order (later siblings on top): images, raw images, texts and
/// sliders, with the opacity of opacity groups and the clipping of masks. It keeps no state of the game;
/// only caches of what it has uploaded.
/// </summary>
public sealed class TreeRenderer(SpriteTextures sprites, PictureTextures pictures, TextPainter texts)
{
    private static readonly Color Letterbox = new(3, 6, 14, 255);

    private readonly ScissorStack _scissor = new();
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Stack<Element> _walk = new();
    private ScreenRects _rects;

    /// <summary>Counts of what the last frame drew.</summary>
    public int DrawnImages { get; private set; }
    public int DrawnTexts { get; private set; }

    /// <summary>Before drawing: lets the fonts learn every character the shown texts use.</summary>
    public void Prepare(Stage stage)
    {
        PrepareTexts(stage.Root);
        PrepareTexts(stage.Persistent);
    }

    /// <summary>Draws the whole stage; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Stage stage)
    {
        _rects = new ScreenRects(stage.Input.Mapping, stage.CanvasWidth, stage.CanvasHeight);
        DrawnImages = 0;
        DrawnTexts = 0;
        Raylib.ClearBackground(Letterbox);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Nothing of the scene shows on the letterbox.
        _scissor.Push(_rects.Canvas);
        DrawTree(stage.Root, 1, 1);
        DrawTree(stage.Persistent, 1, 1);
        _scissor.Pop();
        Raylib.EndBlendMode();
        pictures.EndFrame();
    }

    private void PrepareTexts(Element root)
    {
        _walk.Clear();
        _walk.Push(root);
        while (_walk.Count > 0)
        {
            var e = _walk.Pop();
            if (!e.ShownSelf)
                continue;
            foreach (var c in e.Components)
                if (c is Label label)
                    texts.Prepare(label);
            for (int i = e.Children.Count - 1; i >= 0; i--)
                _walk.Push(e.Children[i]);
        }
    }

    private void DrawTree(Element e, float opacity, float scale)
    {
        if (!e.ShownSelf)
            return;
        scale *= e.Scale.X;
        bool masked = false;
        foreach (var c in e.Components)
        {
            if (c is OpacityGroup group)
                opacity *= group.Alpha;
            else if (c is Mask)
                masked = true;
        }
        if (opacity <= 0.001f)
            return;

        var box = _rects.ToScreen(e.SceneRect);
        if (masked)
        {
            _scissor.Push(box);
            if (_scissor.IsEmpty)
            {
                _scissor.Pop();
                return;
            }
        }

        foreach (var c in e.Components)
        {
            switch (c)
            {
                case Image image when image.Drawn:
                    DrawImage(e, image, box, opacity);
                    break;
                case RawImage raw when raw.Drawn && raw.Picture is not null:
                    DrawPicture(e, raw, box, opacity);
                    break;
                case Label label:
                    texts.Draw(label, box, scale * _rects.Scale, opacity);
                    DrawnTexts++;
                    break;
                case Slider slider when e.GetComponent<Image>() is null:
                    DrawSlider(slider, box, opacity);
                    break;
            }
        }

        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
            DrawTree(children[i], opacity, scale);

        if (masked)
            _scissor.Pop();
    }

    private void DrawImage(Element e, Image image, Rectangle box, float opacity)
    {
        var tint = Premultiplied.Tint(image.Color, opacity);
        if (tint.A == 0)
            return;
        string? id = image.SpriteId;
        if (image.PressedSpriteId is { } pressed && e.GetComponent<TapTarget>() is { IsPressed: true })
            id = pressed;
        if (id is null)
        {
            Raylib.DrawRectangleRec(box, tint);
            DrawnImages++;
            return;
        }
        if (!sprites.TryGet(id, out var texture))
        {
            if (_missing.Add(id))
                Console.Error.WriteLine($"livedice: no art for sprite '{id}' (element '{e.Name}')");
            return;
        }
        DrawTexture(texture, image.PreserveAspect ? Fit(box, texture.Width, texture.Height) : box, tint);
    }

    private void DrawPicture(Element e, RawImage raw, Rectangle box, float opacity)
    {
        var picture = raw.Picture!;
        float radiusPixels = raw.CornerRadius > 0 && e.Size.X > 0 ? raw.CornerRadius * picture.Width / e.Size.X : 0;
        if (pictures.Get(picture, radiusPixels) is not { } texture)
            return;
        DrawTexture(texture, box, Premultiplied.Tint(raw.Color, opacity));
    }

    private void DrawSlider(Slider slider, Rectangle box, float opacity)
    {
        var tint = Premultiplied.Tint(Rgba.White, opacity);
        float t = Math.Clamp(slider.Normalized, 0, 1);
        if (sprites.TryGet(SpriteIds.SliderTrack, out var track))
            DrawTexture(track, box, tint);
        if (sprites.TryGet(SpriteIds.SliderFill, out var fill) && t > 0)
        {
            var source = new Rectangle(0, 0, fill.Width * t, fill.Height);
            Raylib.DrawTexturePro(fill, source, box with { Width = box.Width * t }, Vector2.Zero, 0, tint);
        }
        if (sprites.TryGet(SpriteIds.SliderKnob, out var knob))
        {
            float size = box.Height * 2.2f;
            var at = new Rectangle(box.X + box.Width * t - size / 2, box.Y + box.Height / 2 - size / 2, size, size);
            DrawTexture(knob, at, tint);
        }
        DrawnImages++;
    }

    private void DrawTexture(Texture2D texture, Rectangle target, Color tint)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0, tint);
        DrawnImages++;
    }

    /// <summary>The largest rectangle of the texture's shape that fits the box, centred.</summary>
    public static Rectangle Fit(Rectangle box, float width, float height)
    {
        if (width <= 0 || height <= 0)
            return box;
        float scale = MathF.Min(box.Width / width, box.Height / height);
        float w = width * scale, h = height * scale;
        return new Rectangle(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }
}
