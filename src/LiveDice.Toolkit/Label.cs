namespace LiveDice.Toolkit;

/// <summary>A plain text drawn inside the element's rectangle.</summary>
public class Label : Component
{
    public string Text = "";
    public Rgba Color = Rgba.White;
    public float FontSize = 20;
    public TextAlign Align = TextAlign.Center;
    public bool Bold = true;
}
