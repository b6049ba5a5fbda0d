using Raylib_cs;

namespace LiveDice.Desktop.Window;

/// <summary>Writes what has been drawn so far in this frame to a PNG.</summary>
public static class Screenshot
{
    /// <summary>Call after the frame is drawn and before it is shown; 0 when written, 1 with a message when not.</summary>
    public static int Write(string path, TextWriter errors)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && !Directory.Exists(folder))
        {
            errors.WriteLine($"livedice: cannot write the screenshot: the folder {folder} does not exist");
            return 1;
        }
        // What is still batched must reach the screen before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                errors.WriteLine($"livedice: cannot write the screenshot to {path}");
                return 1;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return 0;
    }
}
