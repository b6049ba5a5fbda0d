using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// Shows a round avatar picture in the raw image on its element. Without a picture the element's own image
/// (the default avatar) is drawn instead.
/// </summary>
public sealed class RoundedRawImage : Behaviour
{
    public RawImage? rawImage;

    public void SetTexture(Picture? texture)
    {
        try
        {
            rawImage ??= Element.GetComponent<RawImage>() ?? throw new InvalidOperationException("The element '" + Element.Name + "' has no raw image.");
            rawImage.Picture = texture;
            rawImage.Drawn = texture is not null;
            if (Element.GetComponent<Image>() is { } fallback)
            {
                fallback.Drawn = texture is null;
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in SetTexture method of RoundedRawImage class: " + e.Message);
        }
    }
}
