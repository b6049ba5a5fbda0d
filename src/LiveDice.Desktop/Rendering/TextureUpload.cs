using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>Turns RGBA pixel buffers into textures.</summary>
public static unsafe class TextureUpload
{
    /// <summary>
    /// Uploads premultiplied RGBA pixels, row 0 at the top. With mipmaps the texture stays smooth when drawn
    /// much smaller than it was painted (trilinear filtering).
    /// </summary>
    public static Texture2D FromPremultiplied(ReadOnlySpan<byte> rgba, int width, int height, bool mipmaps)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Replaces the pixels of a texture of the same size (and refreshes its mipmaps).</summary>
    public static void Update(ref Texture2D texture, byte[] rgba, bool mipmaps)
    {
        Raylib.UpdateTexture(texture, rgba);
        if (mipmaps)
            Raylib.GenTextureMipmaps(ref texture);
    }
}
