using LiveDice.Desktop.Art;

namespace LiveDice.Desktop.Window;

/// <summary>How the window gets its sprites painted: all of them at a density, and the felt for a window shape (units) at a density.</summary>
public sealed record WindowArt(Func<float, IReadOnlyList<PaintedSprite>> PaintAll, Func<float, float, float, PaintedSprite> PaintFelt);
