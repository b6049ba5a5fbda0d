/*
 * Finds three named highlight images once, then starts or stops them together, each with its own
 * interval. Both entry points bind first, so a call that comes before OnStart still finds its
 * images, and a missing image is skipped. The toggling itself is left to BlinkingImage; only the
 * interval is handed over here.
 */
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Blinks the highlight over the winning gate while the result is shown.</summary>
public sealed class BlinkingController : Behaviour
{
    public BlinkingImage? BlinkingBig;
    public BlinkingImage? BlinkingSmall;
    public BlinkingImage? BlinkingTriple;

    private bool bound;

    protected override void OnStart() => Bind();

    private void Bind()
    {
        if (bound)
        {
            return;
        }

        // Set before the lookups, so they are made once even if one of them throws; the images
        // after the failing one then stay null.
        bound = true;
        try
        {
            BlinkingBig = Stage?.FindByName("BlinkingBig")?.GetComponent<BlinkingImage>();
            BlinkingSmall = Stage?.FindByName("BlinkingSmall")?.GetComponent<BlinkingImage>();
            BlinkingTriple = Stage?.FindByName("BlinkingTriple")?.GetComponent<BlinkingImage>();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error finding BlinkingImages: " + e);
        }
    }

    public void StartBlinking(float blinkIntervalBig, float blinkIntervalSmall, float blinkIntervalTriple)
    {
        try
        {
            Bind();
            Start(BlinkingBig, blinkIntervalBig);
            Start(BlinkingSmall, blinkIntervalSmall);
            Start(BlinkingTriple, blinkIntervalTriple);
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
            BlinkingBig?.StopBlinking();
            BlinkingSmall?.StopBlinking();
            BlinkingTriple?.StopBlinking();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error stopping blinking: " + e);
        }
    }

    private static void Start(BlinkingImage? light, float interval)
    {
        // Zero leaves a light alone: StartBlinking(0, 0.5f, 0) starts only the light of the small
        // gate.
        if (interval == 0 || light is null)
        {
            return;
        }

        // Must be written before the start, because BlinkingImage reads the interval only when it
        // starts.
        light.blinkInterval = interval;
        light.StartBlinking();
    }
}

