/*
 * Flips the Drawn flag of the element's image through a repeating call. The isBlinking flag guards
 * both ends, so a second start or a second stop in a row changes nothing, and toggles keeps the
 * handle a stop needs for cancelling. The image is looked up on first use, be that OnStart or an
 * earlier call.
 */
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>An image that blinks by switching its own drawing on and off at a fixed interval.</summary>
public sealed class BlinkingImage : Behaviour
{
    public float blinkInterval = 3.0f;
    public Image? image;
    public bool isBlinking;

    private Repeating? toggles;
    private bool bound;

    protected override void OnStart() => Bind();

    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        image = Element.GetComponent<Image>();
    }

    public void StartBlinking()
    {
        try
        {
            Bind();
            if (isBlinking)
            {
                return;
            }

            isBlinking = true;
            toggles?.Cancel();
            // The interval is passed by value, so a new blinkInterval takes effect only after a
            // stop and another start.
            toggles = Repeat(ToggleImageVisibility, 0f, blinkInterval);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error starting blinking: " + e);
        }
    }

    public void StopBlinking()
    {
        try
        {
            Bind();
            if (!isBlinking)
            {
                return;
            }

            isBlinking = false;
            toggles?.Cancel();
            toggles = null;
            if (image is not null)
            {
                // The last toggle may have left the image drawn or not, so a stop hides it
                // explicitly.
                image.Drawn = false;
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error stopping blinking: " + e);
        }
    }

    public void ToggleImageVisibility()
    {
        try
        {
            if (image is not null)
            {
                image.Drawn = !image.Drawn;
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error toggling image visibility: " + e);
        }
    }
}

