using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Loads an avatar from its link into a round picture, through the shared cache.</summary>
public sealed class ImageLoader : Behaviour
{
    public RoundedRawImage? imageDisplay;

    public void LoadImageFromURL(string url)
    {
    }
}
