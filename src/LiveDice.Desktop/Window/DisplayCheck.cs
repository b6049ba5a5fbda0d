using System.Runtime.InteropServices;

namespace LiveDice.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. The window library ends the process when it finds no display,
/// so this is asked first.
/// </summary>
public static partial class DisplayCheck
{
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        string? x11 = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
            return true;
        if (string.IsNullOrEmpty(x11))
            return false;
        return CanOpenX11(x11);
    }

    /// <summary>A DISPLAY that names a dead server is as good as none.</summary>
    private static bool CanOpenX11(string display)
    {
        try
        {
            nint handle = XOpenDisplay(display);
            if (handle == 0)
                return false;
            XCloseDisplay(handle);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without the X library here the window library decides for itself.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
