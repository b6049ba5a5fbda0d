using LiveDice.Desktop.Art;
using LiveDice.Desktop.Text;

namespace LiveDice.Desktop.Commands;

/// <summary>`livedice art-sheet FILE`: paints every sprite onto one PNG (hidden; for working on the art).</summary>
public sealed class ArtSheetCommand
{
    public int Run(string path)
    {
        var faces = SystemFontFinder.ForSystem().FindTypefaces();
        if (faces is not { } f)
        {
            Console.Error.WriteLine(StartupErrors.NoFont);
            return 1;
        }
        var sprites = new SpritePainter(new ArtContext(f.Bold), density: 2).PaintAll(ArtCatalogue.Build());
        ArtSheet.Write(sprites, path, f.Bold);
        foreach (var sprite in sprites)
            sprite.Dispose();
        Console.WriteLine($"{sprites.Count} sprites written to {path}");
        return 0;
    }
}
