using LiveDice.Desktop.Art;

using LiveDice.Desktop.Rendering;

namespace LiveDice.Desktop;

// The window loop of today on the renderer of before: what the older renderer lacks, as no-ops.
// Every frame counts as changed (it was always drawn), and there is no window-shaped felt.
public static class RendererShims
{
    extension(TreeRenderer renderer)
    {
        public bool FrameChanged => true;

        public void Invalidate()
        {
        }

        public void Skip()
        {
        }
    }

    extension(LiveDice.Desktop.Text.WindowFonts fonts)
    {
        // The older fonts always loaded at once.
        public bool Synchronous
        {
            get => true;
            set { }
        }
    }

    extension(SpriteTextures textures)
    {
        public SpriteRegion? Backdrop => null;

        public long Texels => 0;

        public long Bytes => 0;

        // The older textures painted everything at once and kept no list of what was asked for
        // (build-before.sh has the window start with every sprite).
        public IReadOnlyCollection<string> Asked => [];

        public void ClearAsked()
        {
        }

        public Action<string>? WhenAsked
        {
            get => null;
            set { }
        }

        public void Apply(SpriteChanges changes)
        {
            if (changes.Replace is { } set)
                textures.Upload([.. set.Shared, .. set.Own]);
        }

        public void SetBackdrop(PaintedSprite? felt)
        {
        }
    }
}
