using System.Globalization;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The volume beside the settings' slider, in percent, following the slider as it moves.</summary>
public sealed class VolumePercent : Behaviour
{
    public Slider? slider;

    private Label? label;
    private int shown = -1;

    protected override void OnStart() => label = Element.GetComponent<Label>();

    protected override void OnFrame(float seconds)
    {
        if (slider is null || label is null)
        {
            return;
        }

        var percent = (int)MathF.Round(slider.Normalized * 100f);
        if (percent != shown)
        {
            shown = percent;
            label.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
