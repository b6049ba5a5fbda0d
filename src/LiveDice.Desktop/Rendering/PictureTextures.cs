using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Textures of the pictures that raw images show. A picture is uploaded when first drawn and again whenever
/// its version or the corner radius changes; a texture that has not been drawn for a while is released.
/// </summary>
public sealed class PictureTextures : IDisposable
{
    private const int UnusedFramesBeforeRelease = 300;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public float Radius;
        public long LastUsed;
    }

    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private byte[] _buffer = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The picture's texture, uploaded if it is new or changed. The radius is in picture pixels.</summary>
    public Texture2D? Get(Picture picture, float cornerRadiusPixels)
    {
        if (picture.Width == 0 || picture.Height == 0)
            return null;
        if (_entries.TryGetValue(picture, out var entry))
        {
            if (entry.Version != picture.Version || Math.Abs(entry.Radius - cornerRadiusPixels) > 0.25f)
            {
                Fill(picture, cornerRadiusPixels);
                TextureUpload.Update(ref entry.Texture, _buffer, mipmaps: true);
                entry.Version = picture.Version;
                entry.Radius = cornerRadiusPixels;
            }
        }
        else
        {
            Fill(picture, cornerRadiusPixels);
            entry = new Entry
            {
                Texture = TextureUpload.FromPremultiplied(_buffer, picture.Width, picture.Height, mipmaps: true),
                Version = picture.Version,
                Radius = cornerRadiusPixels,
            };
            _entries[picture] = entry;
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>Called once a frame: releases the textures of pictures no longer shown.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
            return;
        List<Picture>? stale = null;
        foreach (var (picture, entry) in _entries)
            if (_frame - entry.LastUsed > UnusedFramesBeforeRelease)
                (stale ??= []).Add(picture);
        if (stale is null)
            return;
        foreach (var picture in stale)
        {
            Raylib.UnloadTexture(_entries[picture].Texture);
            _entries.Remove(picture);
        }
    }

    private void Fill(Picture picture, float radius)
    {
        int bytes = picture.Width * picture.Height * 4;
        if (_buffer.Length != bytes)
            _buffer = new byte[bytes];
        Premultiplied.CopyPicture(picture.Rgba, picture.Width, picture.Height, bottomUp: true, radius, _buffer);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
    }
}
