/*
 * Follows an avatar from its link to the screen: the picture is downloaded, shrunk to at most 128
 * wide, cut to a circle, kept in the shared Utils.cachedTextures and shown in place of the default
 * image. The picture arithmetic is tested on ImageLoader's static methods, with pictures whose
 * pixels record their own position. Loading is tested on an element placed on a stage, with the
 * fake platform answering downloads and the stage stepped so that they can finish. The cache
 * counts rely on each test starting with an empty cache.
 */
using System.Numerics;
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Players;

public sealed class AvatarLoaderTests
{
    private readonly FakePlatform platform = new();
    private readonly Stage stage = new();

    /// <summary>A picture whose pixel (x, y) holds x and y in red and green, so a copy shows where each pixel came from.</summary>
    private static Picture Coordinates(int width, int height)
    {
        var picture = new Picture(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Red and green hold only the low 8 bits, so blue carries the next 4 bits of x in
                // its low half and those of y in its high half. Pixel (300, 10) gets red 44, green
                // 10 and blue 1. Positions stay distinct up to 4095 on each axis.
                picture.SetPixel(x, y, new Rgba((byte)x, (byte)y, (byte)(x >> 8 | (y >> 8) << 4), 255));
            }
        }

        return picture;
    }

    /// <summary>
    /// Reverses the packing in Coordinates: red 44 with blue 1 gives 44 + 256 = 300. It works only
    /// on pixels copied unchanged, since a blended colour would yield a position that never
    /// existed.
    /// </summary>
    private static (int X, int Y) Origin(Rgba pixel) => (pixel.R | (pixel.B & 15) << 8, pixel.G | (pixel.B >> 4) << 8);

    /// <summary>
    /// The raw image starts undrawn, so a later Drawn of true proves that a picture was shown. The
    /// step after joining the stage lets the new element settle before a test gives it a link.
    /// </summary>
    private (ImageLoader Loader, RawImage Raw, Image Fallback) Avatar(string name = "Avatar")
    {
        var element = new Element(name) { Size = new Vector2(40, 40) };
        var fallback = element.AddComponent<Image>();
        fallback.SpriteId = "avatar/default";
        var raw = element.AddComponent<RawImage>();
        raw.Drawn = false;
        var loader = element.AddComponent<ImageLoader>();
        loader.imageDisplay = element.AddComponent<RoundedRawImage>();
        stage.Root.AddChild(element);
        stage.Step(0.1f);
        return (loader, raw, fallback);
    }

    /// <summary>
    /// Loading advances with the stage, so an answered download shows up only after some steps; two
    /// are enough for these tests.
    /// </summary>
    private void Frames(int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            stage.Step(0.1f);
        }
    }

    [Fact]
    public void A_400_by_300_picture_shrinks_to_128_by_96_then_rounds_to_a_96_circle_nearest_neighbour()
    {
        var source = Coordinates(400, 300);

        var small = ImageLoader.ResizeTexture(source, 128);
        var round = ImageLoader.CreateRoundedTexture(small)!;

        Assert.Equal((128, 96), (small.Width, small.Height));
        // Sampling scales by the source size minus one, which keeps the last sample inside the
        // picture. For column 64, 399 / 128 * 64 = 199.5, so source column 199 is taken.
        float fx = 399f / 128, fy = 299f / 96;
        foreach (var (x, y) in new[] { (0, 0), (1, 1), (127, 95), (64, 48), (100, 7) })
        {
            Assert.Equal(((int)MathF.Floor(fx * x), (int)MathF.Floor(fy * y)), Origin(small.GetPixel(x, y)));
        }

        Assert.Equal((96, 96), (round.Width, round.Height));
        // The 96 square is cut from the middle of 128 columns, so it starts at column (128 - 96) /
        // 2 = 16.
        Assert.Equal(Origin(small.GetPixel(16 + 48, 48)), Origin(round.GetPixel(48, 48)));
    }

    /// <summary>
    /// Width alone decides: 100 by 200 stays as it is. For 129 by 50 the new height is 50 * 128 /
    /// 129 = 49.6, cut down to 49. A picture that needs no shrinking comes back as the same
    /// instance, not a copy.
    /// </summary>
    [Theory]
    [InlineData(129, 50, 128, 49)]
    [InlineData(128, 128, 128, 128)]
    [InlineData(100, 200, 100, 200)]
    public void Only_pictures_wider_than_128_are_shrunk(int width, int height, int newWidth, int newHeight)
    {
        var source = Coordinates(width, height);
        var result = ImageLoader.ResizeTexture(source, 128);
        Assert.Equal((newWidth, newHeight), (result.Width, result.Height));
        Assert.Equal(width <= 128, ReferenceEquals(source, result));
    }

    [Fact]
    public void Rounding_clears_outside_the_inscribed_circle_and_keeps_the_radius()
    {
        var round = ImageLoader.CreateRoundedTexture(Coordinates(128, 128))!;

        // The centre is (64, 64) and the radius 64, so these corners, about 90.5 and 89.1 away,
        // fall outside.
        Assert.Equal(Rgba.Clear, round.GetPixel(0, 0));
        Assert.Equal(Rgba.Clear, round.GetPixel(127, 127));
        Assert.Equal((0, 64), Origin(round.GetPixel(0, 64)));      // exactly 64 from the centre: kept
        Assert.Equal((64, 0), Origin(round.GetPixel(64, 0)));
        Assert.Equal((64, 64), Origin(round.GetPixel(64, 64)));
    }

    [Fact]
    public void A_tall_picture_is_cut_to_its_middle_square()
    {
        var round = ImageLoader.CreateRoundedTexture(Coordinates(100, 200))!;

        Assert.Equal((100, 100), (round.Width, round.Height));
        // The cut skips (200 - 100) / 2 = 50 rows, so row 0 comes from source row 50 and row 99
        // from row 149. Column 50 is used because it lies inside the circle at both the top and
        // the bottom edge.
        Assert.Equal((50, 50), Origin(round.GetPixel(50, 0)));
        Assert.Equal((50, 149), Origin(round.GetPixel(50, 99)));
    }

    [Fact]
    public void A_picture_that_cannot_be_rounded_gives_nothing_and_its_error_line()
    {
        // A picture without pixels must end in null and a log line, not in an exception.
        Assert.Null(ImageLoader.CreateRoundedTexture(new Picture(0, 0)));
        Assert.Single(platform.Log.Errors, e => e.StartsWith("Error in CreateRoundedTexture method: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_is_downloaded_once_then_shown_from_the_cache_at_once()
    {
        platform.Pictures.Add("https://pics.test/a.png", FakePictureDownloader.Solid(256, 256, 200, 10, 10));
        var first = Avatar("First");
        var second = Avatar("Second");

        first.Loader.LoadImageFromURL("https://pics.test/a.png");
        Frames();
        // No frames are run after this call, so the cached picture has to be on show by the time
        // the call returns.
        second.Loader.LoadImageFromURL("https://pics.test/a.png");

        Assert.Single(platform.Pictures.Requests);
        Assert.NotNull(first.Raw.Picture);
        // Both avatars share one picture object, so a change to its pixels would show in both.
        Assert.Same(first.Raw.Picture, second.Raw.Picture);
        Assert.Equal((128, 128), (second.Raw.Picture!.Width, second.Raw.Picture.Height));
        Assert.True(second.Raw.Drawn);
        Assert.False(second.Fallback.Drawn);
    }

    [Fact]
    public void The_cache_keeps_ten_and_an_eleventh_link_takes_the_first_slot()
    {
        var avatar = Avatar();
        var links = Enumerable.Range(1, 11).Select(i => $"https://pics.test/{i}.png").ToList();
        foreach (var link in links)
        {
            platform.Pictures.Add(link, FakePictureDownloader.Solid(8, 8, 1, 2, 3));
        }

        foreach (var link in links)
        {
            avatar.Loader.LoadImageFromURL(link);
            Frames();
        }

        Assert.Equal(10, Utils.cachedTextures.Count);
        Assert.False(Utils.cachedTextures.ContainsKey(links[0]));
        // The new link takes over the first position instead of joining the end, so the order
        // reads 11, 2, 3 and so on to 10.
        Assert.Equal([links[10], .. links[1..10]], Utils.cachedTextures.Links);

        // A twelfth goes into the first slot again: the second to the tenth stay for the whole run.
        platform.Pictures.Add("https://pics.test/12.png", FakePictureDownloader.Solid(8, 8, 1, 2, 3));
        avatar.Loader.LoadImageFromURL("https://pics.test/12.png");
        Frames();
        Assert.Equal(["https://pics.test/12.png", .. links[1..10]], Utils.cachedTextures.Links);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("https://pics.test/missing.png")]
    public void An_empty_or_failed_link_shows_the_default_avatar_and_stores_nothing(string? link)
    {
        // A good picture is shown first, so that the bad link has something to undo. It also
        // accounts for the one cache entry expected at the end.
        platform.Pictures.Add("https://pics.test/a.png", FakePictureDownloader.Solid(8, 8, 1, 2, 3));
        var avatar = Avatar();
        avatar.Loader.LoadImageFromURL("https://pics.test/a.png");
        Frames();
        Assert.True(avatar.Raw.Drawn);

        avatar.Loader.LoadImageFromURL(link);
        Frames();

        Assert.False(avatar.Raw.Drawn);
        Assert.True(avatar.Fallback.Drawn);
        Assert.Equal(1, Utils.cachedTextures.Count);
        var lines = platform.Log.Lines.Where(l => l.Text.StartsWith("Lỗi khi tải ảnh: ", StringComparison.Ordinal)).ToList();
        // A null or empty link is no failed download and writes nothing; a missing picture writes
        // one line, at Info level and not as an error.
        Assert.Equal(string.IsNullOrEmpty(link) ? 0 : 1, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void An_avatar_hidden_while_downloading_cancels_and_stores_nothing()
    {
        // Hold leaves the download open until SetResult. The element is hidden before the answer
        // and shown again before the frames run, so a load that had survived the hiding would
        // still get its chance to finish.
        var held = platform.Pictures.Hold("https://pics.test/slow.png");
        var avatar = Avatar();
        avatar.Loader.LoadImageFromURL("https://pics.test/slow.png");
        Frames();

        avatar.Loader.Element.Hide();
        held.SetResult(FakePictureDownloader.Solid(8, 8, 1, 2, 3));
        avatar.Loader.Element.Show();
        Frames();

        Assert.Equal(0, Utils.cachedTextures.Count);
        Assert.Null(avatar.Raw.Picture);
    }

    [Fact]
    public void A_slot_given_a_new_player_while_the_old_picture_downloads_shows_the_new_one()
    {
        // The old link's answer is held until the new picture is on show, which is the order in
        // which a late result could overwrite the newer one.
        var old = platform.Pictures.Hold("https://pics.test/old.png");
        platform.Pictures.Add("https://pics.test/new.png", FakePictureDownloader.Solid(8, 8, 0, 255, 0));
        var avatar = Avatar();

        avatar.Loader.LoadImageFromURL("https://pics.test/old.png");
        avatar.Loader.LoadImageFromURL("https://pics.test/old.png");       // the same link again: one download
        avatar.Loader.LoadImageFromURL("https://pics.test/new.png");
        Frames();
        old.SetResult(FakePictureDownloader.Solid(8, 8, 255, 0, 0));
        Frames();

        // Three calls make two requests: the repeated old link joins the download already under
        // way.
        Assert.Equal(2, platform.Pictures.Requests.Count);
        // The middle of the picture is read because rounding clears its corners.
        Assert.Equal(new Rgba(0, 255, 0), avatar.Raw.Picture!.GetPixel(4, 4));
        Assert.False(Utils.cachedTextures.ContainsKey("https://pics.test/old.png"));
    }

    [Fact]
    public void Without_a_raw_image_the_display_writes_its_error_line()
    {
        var element = new Element("Bare");
        element.AddComponent<RoundedRawImage>().SetTexture(new Picture(1, 1));
        Assert.Single(platform.Log.Errors, e => e.StartsWith("Error in SetTexture method of RoundedRawImage class: ", StringComparison.Ordinal));
    }
}
