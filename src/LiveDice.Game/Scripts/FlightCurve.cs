namespace LiveDice.Game;

/// <summary>The easing curves of the chip flights.</summary>
public static class FlightCurve
{
    /// <summary>3c² − 2c³ with c = p clamped to [0, 1].</summary>
    public static float Smoothstep(float p)
    {
        float c = Math.Clamp(p, 0f, 1f);
        return c * c * (3f - (2f * c));
    }

    /// <summary>Smoothstep lifted off zero: 0.00005 + (1 − 0.00005) × smoothstep(p).</summary>
    public static float SmoothstepFromFloor(float p) => 0.00005f + ((1f - 0.00005f) * Smoothstep(p));
}
