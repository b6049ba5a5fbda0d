namespace LiveDice.Desktop.Window;

// Before: nothing was given back after painting.
public static class MemoryRelease
{
    public static void Now()
    {
    }
}
