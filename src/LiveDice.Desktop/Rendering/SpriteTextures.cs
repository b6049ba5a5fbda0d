using LiveDice.Desktop.Art;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>The painted sprites as GPU textures, by sprite id. Needs an open window.</summary>
public sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public int Count => _textures.Count;

    public void Upload(IEnumerable<PaintedSprite> sprites)
    {
        foreach (var sprite in sprites)
        {
            if (_textures.Remove(sprite.Id, out var old))
                Raylib.UnloadTexture(old);
            _textures[sprite.Id] = TextureUpload.FromPremultiplied(sprite.Rgba, sprite.PixelWidth, sprite.PixelHeight, mipmaps: true);
        }
    }

    public bool TryGet(string id, out Texture2D texture) => _textures.TryGetValue(id, out texture);

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
