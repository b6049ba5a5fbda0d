using LiveDice.Desktop.Rendering;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Window;

/// <summary>One frame just shown: the stage, the renderer (with what it drew) and how long the previous loop turn took.</summary>
public readonly record struct WindowFrame(Stage Stage, TreeRenderer Renderer, int Index, double LastFrameMilliseconds);
