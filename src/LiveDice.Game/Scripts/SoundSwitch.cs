using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The settings' on/off switch: it shows whether the sound is on, and a tap mutes or unmutes like the sound icon.</summary>
public sealed class SoundSwitch : Behaviour
{
    public DialogGameSetting? setting;
    public string? onSprite;
    public string? offSprite;

    private Image? image;

    protected override void OnStart()
    {
        image = Element.GetComponent<Image>();
        if (Element.GetComponent<TapTarget>() is { } tap)
        {
            tap.Tapped += _ => setting?.SoundOnOff();
        }
    }

    protected override void OnFrame(float seconds)
    {
        if (image is not null && setting is not null)
        {
            image.SpriteId = setting.IsSoundOn() ? onSprite : offSprite;
        }
    }
}
