/*
 * Runs the real picture client against a local HTTP server whose routes each provoke one outcome.
 * The constructor registers the routes, and the tests then ask for them by path. Good pictures are
 * checked by their first and last pixels; bad ones by a fragment of the exception message, so a
 * refusal for the wrong reason fails too. The helpers at the end build the bodies, including a
 * hand-made PNG whose declared size does not match its data.
 */
using System.IO.Compression;
using System.Text;
using LiveDice.Desktop.Host;
using SkiaSharp;

namespace LiveDice.Desktop.Tests;

/// <summary>The picture client against a local server that serves good, broken and hostile pictures.</summary>
public sealed class PictureDownloaderTests : IAsyncDisposable
{
    private readonly PictureServer _server = new();
    // Long enough for a loaded machine to answer every other case; only the slow picture runs into it.
    private readonly PictureDownloader _pictures = PictureDownloader.Create(TimeSpan.FromSeconds(3));
    /// <summary>
    /// Added to by the server's handler while the test reads it, hence Interlocked on both sides.
    /// </summary>
    private long _hugeBytesSent;

    public PictureDownloaderTests()
    {
        _server.Serve("/ok.png", Encoded(300, 200, SKEncodedImageFormat.Png));
        _server.Serve("/missing.png", Encoding.ASCII.GetBytes("no such picture"), "404 Not Found", "text/plain");
        // Waits far beyond the client's 3 seconds, so the client's own limit has to end the
        // request. The token lets the wait be cut short.
        _server.On("/slow.png", async (stream, cancel) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(60), cancel);
            await PictureServer.Head(stream, "200 OK", "Content-Length: 0\r\n", cancel);
        });
        _server.On("/huge.png", async (stream, cancel) =>
        {
            // 100 MB with no length given: only counting what arrives can stop it.
            await PictureServer.Head(stream, "200 OK", "Content-Type: image/png\r\n", cancel);
            var chunk = new byte[64 * 1024];
            // 1600 chunks of 64 KiB make 104,857,600 bytes.
            for (int i = 0; i < 100 * 16; i++)
            {
                await stream.WriteAsync(chunk, cancel);
                // Counted only after the write completes, so a chunk that fails because the client
                // hung up is left out.
                Interlocked.Add(ref _hugeBytesSent, chunk.Length);
            }
        });
        // Sends headers only. With no body to count, the refusal has to come from the declared
        // length.
        _server.On("/declared-huge.png", (stream, cancel) =>
            PictureServer.Head(stream, "200 OK", "Content-Type: image/png\r\nContent-Length: 104857600\r\n", cancel));
        // At 4 bytes a pixel this would unpack to 3.6 GB, though the file itself is tiny; the size
        // must be judged from the header before decoding.
        _server.Serve("/giant.png", PngDeclaring(30_000, 30_000));
        var jpeg = Encoded(64, 64, SKEncodedImageFormat.Jpeg);
        // Half a JPEG still starts with a valid header, so it tests a picture that breaks off
        // during decoding.
        _server.Serve("/cut.jpg", jpeg[..(jpeg.Length / 2)], type: "image/jpeg");
        _server.Serve("/text.png", Encoding.UTF8.GetBytes("Xin chào, this is a text file, not a picture.\n"));
        // Redirects to itself. The client has to give up at some point, and its message then
        // carries the 302.
        _server.Redirect("/loop", "/loop");
        _server.Redirect("/hop", "/ok.png");
    }

    public async ValueTask DisposeAsync()
    {
        _pictures.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_picture_is_decoded_bottom_row_first_also_after_a_redirect()
    {
        foreach (var path in new[] { "/ok.png", "/hop" })
        {
            var picture = await _pictures.DownloadAsync(_server.Url(path));
            Assert.Equal((300, 200), (picture.Width, picture.Height));
            // The rows are stored bottom up, so the first 4 bytes belong to the blue half and the
            // last 4 to the red. PNG is lossless, which allows exact bytes.
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, picture.Rgba[0..4]);                 // bottom row: blue
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Rgba[^4..]);                 // top row: red
        }
    }

    /// <summary>
    /// Pairs a link with a fragment of the expected message. A link starting with a slash is a
    /// route on the local server; the others are passed on as written.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "ftp://127.0.0.1/avatar.png", "not a picture address" },
        { "file:///etc/passwd", "not a picture address" },
        { "avatar.png", "not a picture address" },
        { "/missing.png", "404" },
        { "/slow.png", "did not arrive within" },
        { "/huge.png", "too large" },
        { "/declared-huge.png", "too large" },
        { "/giant.png", "too large (30000 x 30000 pixels)" },
        { "/cut.jpg", "cannot be decoded" },
        { "/text.png", "cannot be decoded" },
        { "/loop", "302" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_link_or_body_is_refused_with_its_reason(string link, string reason)
    {
        string url = link.StartsWith('/') ? _server.Url(link) : link;
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => _pictures.DownloadAsync(url));
        Assert.Contains(reason, failure.Message, StringComparison.Ordinal);
        // The limit is half of what the route offers. It is generous because socket buffers accept
        // data the client never reads.
        if (link == "/huge.png")
            Assert.True(Interlocked.Read(ref _hugeBytesSent) < 50L * 1024 * 1024, $"{_hugeBytesSent} bytes were sent before the client hung up");
    }

    /// <summary>A picture red at the top and blue at the bottom.</summary>
    private static byte[] Encoded(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            // Covers the top half over the blue, so a picture decoded upside down shows swapped
            // colours.
            canvas.DrawRect(0, 0, width, height / 2f, red);
        }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>A well-formed PNG whose header claims the given size, with only a few bytes of pixels.</summary>
    private static byte[] PngDeclaring(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The 13 header bytes are width, height (both big-endian), bit depth, colour type and
        // three that stay 0: the standard compression and filter, no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;      // bits per channel
        header[9] = 6;      // RGBA
        Chunk(png, "IHDR", header);
        using var pixels = new MemoryStream();
        // The compressor is closed before the bytes are taken, since only then is the end of the
        // zlib stream written; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(new byte[1024]);
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length counts the data alone, so it
    /// is 0 for IEND, while the checksum covers type and data together.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked bit by bit from the lowest bit, starting from all
    /// ones and inverted at the end. For the four letters IEND it gives 0xAE426082. A wrong
    /// checksum could get the file refused as damaged before its size is judged.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
