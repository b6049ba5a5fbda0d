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
    private ScreenRects _rects;

    /// <summary>Counts of what the last frame drew.</summary>
    public int DrawnImages { get; private set; }
    public int DrawnTexts { get; private set; }

    private readonly Stack<(Element Element, float Scale)> _prepare = new();

    /// <summary>
    /// Before drawing (outside BeginDrawing): the fonts learn every character and size the shown texts
    /// use, and the texts whose look changed are drawn into their textures.
    /// </summary>
    public void Prepare(Stage stage)
    {
        _rects = new ScreenRects(stage.Input.Mapping, stage.CanvasWidth, stage.CanvasHeight);
        float scale = stage.Input.Mapping.Scale;
        PrepareTexts(stage.Root, scale);
        PrepareTexts(stage.Persistent, scale);
        texts.Bake();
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
        DrawTree(stage.Root, 1);
        DrawTree(stage.Persistent, 1);
        _scissor.Pop();
        Raylib.EndBlendMode();
        pictures.EndFrame();
    }

    private void PrepareTexts(Element root, float windowScale)
    {
        _prepare.Clear();
        _prepare.Push((root, windowScale));
        while (_prepare.Count > 0)
        {
            var (e, parentScale) = _prepare.Pop();
            if (!e.ShownSelf)
                continue;
            float scale = parentScale * e.Scale.X;
            foreach (var c in e.Components)
                if (c is Label label)
                {
                    var box = _rects.ToScreen(e.SceneRect);
                    texts.Note(label, scale, box.Width, box.Height);
                }
            for (int i = e.Children.Count - 1; i >= 0; i--)
                _prepare.Push((e.Children[i], scale));
        }
    }

    private void DrawTree(Element e, float opacity)
    {
        if (!e.ShownSelf)
            return;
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
                    if (texts.Draw(label, box, opacity))
                        DrawnTexts++;
                    break;
                case Slider slider when e.GetComponent<Image>() is null:
                    DrawSlider(slider, box, opacity);
                    break;
            }
        }

        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
            DrawTree(children[i], opacity);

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
        if (!sprites.TryGet(id, out var region))
        {
            if (_missing.Add(id))
                Console.Error.WriteLine($"livedice: no art for sprite '{id}' (element '{e.Name}')");
            return;
        }
        var target = image.PreserveAspect ? Fit(box, region.Source.Width, region.Source.Height) : box;
        if (image.Rotation != 0)
        {
            // Raylib turns about the origin given in the target's own pixels: turn about the centre.
            var centre = new Vector2(target.Width / 2, target.Height / 2);
            target = target with { X = target.X + centre.X, Y = target.Y + centre.Y };
            Raylib.DrawTexturePro(region.Texture, region.Source, target, centre, image.Rotation, tint);
            DrawnImages++;
            return;
        }
        DrawRegion(region, target, tint);
    }

    private void DrawPicture(Element e, RawImage raw, Rectangle box, float opacity)
    {
        var picture = raw.Picture!;
        float radiusPixels = raw.CornerRadius > 0 && e.Size.X > 0 ? raw.CornerRadius * picture.Width / e.Size.X : 0;
        if (pictures.Get(picture, radiusPixels) is not { } texture)
            return;
        DrawRegion(new SpriteRegion(texture, new Rectangle(0, 0, texture.Width, texture.Height)), box, Premultiplied.Tint(raw.Color, opacity));
    }

    private void DrawSlider(Slider slider, Rectangle box, float opacity)
    {
        var tint = Premultiplied.Tint(Rgba.White, opacity);
        float t = Math.Clamp(slider.Normalized, 0, 1);
        if (sprites.TryGet(SpriteIds.SliderTrack, out var track))
            DrawRegion(track, box, tint);
        if (sprites.TryGet(SpriteIds.SliderFill, out var fill) && t > 0)
        {
            var part = fill with { Source = fill.Source with { Width = fill.Source.Width * t } };
            DrawRegion(part, box with { Width = box.Width * t }, tint);
        }
        if (sprites.TryGet(SpriteIds.SliderKnob, out var knob))
        {
            float size = box.Height * 2.2f;
            var at = new Rectangle(box.X + box.Width * t - size / 2, box.Y + box.Height / 2 - size / 2, size, size);
            DrawRegion(knob, at, tint);
        }
        DrawnImages++;
    }

    private void DrawRegion(SpriteRegion region, Rectangle target, Color tint)
    {
        Raylib.DrawTexturePro(region.Texture, region.Source, target, Vector2.Zero, 0, tint);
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
