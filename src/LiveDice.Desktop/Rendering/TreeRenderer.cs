using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;
using Raylib_cs;
using Image = LiveDice.Toolkit.Image;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Draws a stage's element tree in hierarchy order (later siblings on top): images, raw images, texts and
/// sliders, with the opacity of opacity groups and the clipping of masks. One walk before the frame
/// (<see cref="Prepare"/>) works out every element's window rectangle, drops what lies outside its masks
/// or the window, lets the texts that show (or are about to scroll in) bake, and lists the frame's quads;
/// <see cref="Draw"/> hands them, cut to their masks, to the batcher. It keeps no state of the game, only
/// caches of what it has uploaded, and allocates nothing in a steady frame.
/// </summary>
public sealed class TreeRenderer(SpriteTextures sprites, PictureAtlas pictures, TextPainter texts)
{
    private static readonly Color Letterbox = new(3, 6, 14, 255);

    private struct Item
    {
        public Quad Quad;
        public Label? Text;
        public Rectangle Box;
        public float Opacity;
        public Rectangle Clip;
        /// <summary>What this quad hides wholly (its opaque core on the window, inside its clip), or empty.</summary>
        public Rectangle Occludes;
    }

    /// <summary>The largest opaque cores kept while looking for quads they hide.</summary>
    private const int Occluders = 8;

    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly QuadBatcher _batcher = new();
    private Item[] _items = new Item[512];
    private int _itemCount;
    private Quad[] _resolved = new Quad[512];
    private bool[] _keep = new bool[512];
    private readonly Rectangle[] _occluders = new Rectangle[Occluders];
    private int _occluderCount;
    private Item[] _previous = new Item[512];
    private int _previousCount = -1;
    private int _previousUploads;
    private Rectangle _window;
    private Rectangle _canvas;
    private ScreenRects _rects;
    private long _allocatedBefore;

    /// <summary>Counts of what the last frame drew.</summary>
    public int DrawnImages { get; private set; }
    public int DrawnTexts { get; private set; }

    /// <summary>The batcher: draw calls, blended pixels and quads of the last frame, and an optional recording.</summary>
    public QuadBatcher Batcher => _batcher;

    /// <summary>
    /// False when the frame <see cref="Prepare"/> listed would put the same pixels on the window as the
    /// last one drawn: the same quads, no text drawn anew, no picture uploaded.
    /// </summary>
    public bool FrameChanged { get; private set; } = true;

    /// <summary>The next frame counts as changed (new sprite textures: the same quads may show other pixels).</summary>
    public void Invalidate() => _previousCount = -1;

    /// <summary>Bytes this thread allocated in the last frame's <see cref="Prepare"/> and <see cref="Draw"/>.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>The main thread's time in the last frame's text work (layout, and the drawing of changed texts into their slots).</summary>
    public double TextMilliseconds { get; private set; }

    /// <summary>
    /// Before drawing (outside BeginDrawing): lists what the frame shows; the fonts learn every character and
    /// size the shown texts use, and the texts whose look changed are drawn into their textures.
    /// </summary>
    public void Prepare(Stage stage)
    {
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        _rects = new ScreenRects(stage.Input.Mapping, stage.CanvasWidth, stage.CanvasHeight);
        _itemCount = 0;
        DrawnImages = 0;
        DrawnTexts = 0;
        var mapping = stage.Input.Mapping;
        _window = new Rectangle(0, 0, mapping.ScreenWidth, mapping.ScreenHeight);
        // Nothing of the scene shows outside the canvas, but for the backdrops that fill the window.
        _canvas = _rects.Canvas;
        Walk(stage.Root, Vector3.Zero, Vector3.One, 1, _canvas);
        Walk(stage.Persistent, Vector3.Zero, Vector3.One, 1, _canvas);
        pictures.EndUploads();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        texts.Bake();
        TextMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bool sameQuads = SameAsPrevious();
        FrameChanged = texts.Redrawn > 0 || pictures.Uploads != _previousUploads || !sameQuads;
        _previousUploads = pictures.Uploads;
    }

    /// <summary>A frame that is not drawn (nothing changed): the caches still count it.</summary>
    public void Skip()
    {
        _batcher.Idle();
        pictures.EndFrame();
        AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
    }

    private bool SameAsPrevious()
    {
        bool same = _previousCount == _itemCount;
        for (int i = 0; same && i < _itemCount; i++)
            same = Same(in _items[i], in _previous[i]);
        if (same)
            return true;
        if (_previous.Length < _itemCount)
            _previous = new Item[_items.Length];
        Array.Copy(_items, _previous, _itemCount);
        _previousCount = _itemCount;
        return false;
    }

    private static bool Same(in Item a, in Item b) =>
        ReferenceEquals(a.Text, b.Text) && a.Opacity == b.Opacity && Same(a.Box, b.Box) && Same(a.Clip, b.Clip) &&
        a.Quad.Texture.Id == b.Quad.Texture.Id && Same(a.Quad.Source, b.Quad.Source) && Same(a.Quad.Target, b.Quad.Target) &&
        a.Quad.Tint.R == b.Quad.Tint.R && a.Quad.Tint.G == b.Quad.Tint.G && a.Quad.Tint.B == b.Quad.Tint.B && a.Quad.Tint.A == b.Quad.Tint.A &&
        a.Quad.Rotation == b.Quad.Rotation;

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    /// <summary>Draws what <see cref="Prepare"/> listed; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Stage stage)
    {
        Raylib.ClearBackground(Letterbox);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        int count = _itemCount;
        if (_resolved.Length < count)
        {
            _resolved = new Quad[_items.Length];
            _keep = new bool[_items.Length];
        }
        for (int i = 0; i < count; i++)
        {
            ref var item = ref _items[i];
            if (item.Text is { } label)
                _keep[i] = texts.TryQuad(label, item.Box, item.Opacity, out _resolved[i]);
            else
            {
                _resolved[i] = item.Quad;
                _keep[i] = true;
            }
            _keep[i] = _keep[i] && _resolved[i].ClipTo(item.Clip);
        }
        // Back to front: a quad wholly under the opaque core of one drawn after it is not drawn.
        _occluderCount = 0;
        Occluded = 0;
        for (int i = count - 1; i >= 0; i--)
        {
            if (!_keep[i])
                continue;
            if (Hidden(_resolved[i].Bounds))
            {
                _keep[i] = false;
                Occluded++;
                continue;
            }
            if (_items[i].Occludes.Width > 0)
                AddOccluder(_items[i].Occludes);
        }
        for (int i = 0; i < count; i++)
        {
            if (!_keep[i])
                continue;
            if (_items[i].Text is null)
                DrawnImages++;
            else
                DrawnTexts++;
            _batcher.Add(_resolved[i]);
        }
        _batcher.Flush();
        Raylib.EndBlendMode();
        pictures.EndFrame();
        AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
    }

    /// <summary>Quads of the last frame left out because an opaque quad drawn after them hid them wholly.</summary>
    public int Occluded { get; private set; }

    private bool Hidden(Rectangle r)
    {
        for (int i = 0; i < _occluderCount; i++)
        {
            var o = _occluders[i];
            if (r.X >= o.X && r.Y >= o.Y && r.X + r.Width <= o.X + o.Width && r.Y + r.Height <= o.Y + o.Height)
                return true;
        }
        return false;
    }

    /// <summary>Keeps the core, in place of the smallest kept one when there are already enough.</summary>
    private void AddOccluder(Rectangle core)
    {
        if (_occluderCount < Occluders)
        {
            _occluders[_occluderCount++] = core;
            return;
        }
        int smallest = 0;
        for (int i = 1; i < Occluders; i++)
            if (_occluders[i].Width * _occluders[i].Height < _occluders[smallest].Width * _occluders[smallest].Height)
                smallest = i;
        if (core.Width * core.Height > _occluders[smallest].Width * _occluders[smallest].Height)
            _occluders[smallest] = core;
    }

    /// <param name="parentPoint">The parent's pivot in scene units.</param>
    /// <param name="parentScale">The product of the scales above this element.</param>
    private void Walk(Element e, Vector3 parentPoint, Vector3 parentScale, float opacity, Rectangle clip)
    {
        if (!e.ShownSelf)
            return;
        var point = parentPoint + parentScale * e.LocalPosition;
        var scale = parentScale * e.Scale;
        var components = e.Components;
        bool masked = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is OpacityGroup group)
                opacity *= float.IsNaN(group.Alpha) ? 0 : Math.Clamp(group.Alpha, 0, 1);
            else if (components[i] is Mask)
                masked = true;
        }
        if (opacity <= 0.001f)
            return;

        var box = _rects.ToScreen(RectOf(e, point, scale));
        if (masked)
        {
            clip = Intersect(clip, box);
            if (clip.Width <= 0 || clip.Height <= 0)
                return;
        }

        bool visible = Overlaps(box, clip);
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image image when image.Drawn && visible:
                    AddImage(e, image, box, opacity, clip);
                    break;
                case RawImage raw when raw.Drawn && raw.Picture is not null && visible:
                    AddPicture(e, raw, box, opacity, clip);
                    break;
                case Label label:
                    AddText(label, scale.X * _rects.Scale, box, opacity, clip);
                    break;
                case Slider slider when visible && e.GetComponent<Image>() is null:
                    AddSlider(slider, box, opacity, clip);
                    break;
            }
        }

        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], point, scale, opacity, clip);
    }

    private static Rect RectOf(Element e, Vector3 point, Vector3 scale)
    {
        var size = e.Size;
        var pivot = e.Pivot;
        var lo = new Vector2(point.X - scale.X * pivot.X * size.X, point.Y - scale.Y * pivot.Y * size.Y);
        var hi = new Vector2(point.X + scale.X * (1 - pivot.X) * size.X, point.Y + scale.Y * (1 - pivot.Y) * size.Y);
        return Rect.FromCorners(lo, hi);
    }

    private void AddImage(Element e, Image image, Rectangle box, float opacity, Rectangle clip)
    {
        var tint = Premultiplied.Tint(image.Color, opacity);
        if (tint.A == 0)
            return;
        string? id = image.SpriteId;
        if (image.PressedSpriteId is { } pressed && e.GetComponent<TapTarget>() is { IsPressed: true })
            id = pressed;
        if (id is null)
        {
            // A plain rectangle over the whole canvas (a dialog's dim) dims the whole window.
            if (CoversCanvas(box))
                AddQuad(sprites.White, _window, tint, _window);
            else
                AddQuad(sprites.White, box, tint, clip);
            return;
        }
        // The felt is the backdrop: in a window of another shape it is the felt painted for that shape.
        if (id == SpriteIds.Felt && sprites.Backdrop is { } backdrop && CoversCanvas(box) && !SameShape(_canvas, _window))
        {
            AddQuad(backdrop, _window, tint, _window);
            return;
        }
        if (!sprites.TryGet(id, out var region))
        {
            if (!sprites.Paintable(id) && _missing.Add(id))
                Console.Error.WriteLine($"livedice: no art for sprite '{id}' (element '{e.Name}')");
            return;
        }
        AddQuad(region, image.PreserveAspect ? Fit(box, region.Source.Width, region.Source.Height) : box, tint, clip, image.Rotation);
    }

    private void AddPicture(Element e, RawImage raw, Rectangle box, float opacity, Rectangle clip)
    {
        var picture = raw.Picture!;
        var tint = Premultiplied.Tint(raw.Color, opacity);
        if (tint.A == 0)
            return;
        float radiusPixels = raw.CornerRadius > 0 && e.Size.X > 0 ? raw.CornerRadius * picture.Width / e.Size.X : 0;
        if (pictures.TryGet(picture, radiusPixels, out var region))
            AddQuad(region, box, tint, clip);
    }

    private void AddText(Label label, float unitScale, Rectangle box, float opacity, Rectangle clip)
    {
        // Texts just outside their mask are baked too, so a list scrolled into view shows them at once.
        var near = new Rectangle(clip.X - clip.Width / 2, clip.Y - clip.Height / 2, clip.Width * 2, clip.Height * 2);
        if (!Overlaps(box, near))
            return;
        texts.Note(label, unitScale, box.Width, box.Height);
        var inflated = new Rectangle(box.X - box.Height, box.Y - box.Height, box.Width + 2 * box.Height, box.Height * 3);
        if (opacity <= 0.001f || !Overlaps(inflated, clip))
            return;
        ref var item = ref NextItem();
        item.Occludes = default;
        item.Text = label;
        item.Box = box;
        item.Opacity = opacity;
        item.Clip = clip;
    }

    private void AddSlider(Slider slider, Rectangle box, float opacity, Rectangle clip)
    {
        var tint = Premultiplied.Tint(Rgba.White, opacity);
        float t = Math.Clamp(slider.Normalized, 0, 1);
        if (sprites.TryGet(SpriteIds.SliderTrack, out var track))
            AddQuad(track, box, tint, clip);
        if (sprites.TryGet(SpriteIds.SliderFill, out var fill) && t > 0)
        {
            var part = fill with { Source = fill.Source with { Width = fill.Source.Width * t } };
            AddQuad(part, box with { Width = box.Width * t }, tint, clip);
        }
        if (sprites.TryGet(SpriteIds.SliderKnob, out var knob))
        {
            float size = box.Height * 2.2f;
            var at = new Rectangle(box.X + box.Width * t - size / 2, box.Y + box.Height / 2 - size / 2, size, size);
            AddQuad(knob, at, tint, clip);
        }
    }

    private void AddQuad(SpriteRegion region, Rectangle target, Color tint, Rectangle clip, float rotation = 0)
    {
        var quad = new Quad(region.Texture, region.Source, target, tint) { Rotation = rotation };
        if (!Overlaps(quad.Bounds, clip))
            return;
        ref var item = ref NextItem();
        item.Quad = quad;
        item.Occludes = tint.A == 255 && rotation == 0 ? Intersect(OpaqueCore.On(region.Opaque, target), clip) : default;
        if (item.Occludes.Width <= 0 || item.Occludes.Height <= 0)
            item.Occludes = default;
        item.Text = null;
        item.Clip = clip;
    }

    private ref Item NextItem()
    {
        if (_itemCount == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_itemCount++];
    }

    private bool CoversCanvas(Rectangle box) =>
        box.X <= _canvas.X + 0.5f && box.Y <= _canvas.Y + 0.5f &&
        box.X + box.Width >= _canvas.X + _canvas.Width - 0.5f && box.Y + box.Height >= _canvas.Y + _canvas.Height - 0.5f;

    /// <summary>Whether the canvas fills the window (to the pixel): then there is nothing around it to fill.</summary>
    public static bool SameShape(Rectangle canvas, Rectangle window) =>
        canvas.Width >= window.Width - 1 && canvas.Height >= window.Height - 1;

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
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
