using LiveDice.Desktop.Rendering;
using LiveDice.Desktop.Text;

namespace LiveDice.Desktop.Window;

/// <summary>A finished run of the window, before it closes: its frame times and what drew them.</summary>
/// <param name="HeldFrames">Frames left undrawn while a sprite they showed for the first time was painting.</param>
public sealed record WindowRun(FrameTimes Times, TreeRenderer Renderer, SpriteTextures Sprites, WindowFonts Fonts, int Width, int Height, int HeldFrames);
