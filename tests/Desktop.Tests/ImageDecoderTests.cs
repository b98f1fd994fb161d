using Tarvik.Quindle.Desktop.Rendering;

namespace Tarvik.Quindle.Desktop.Tests;

/// <summary>The decoder of downloaded icons: real pictures decode, anything else is no picture, never an error.</summary>
public class ImageDecoderTests
{
    private static readonly string Icon = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..",
        "tools", "promo-catalogue", "Storage", "icons", "lanternfold.png");

    [Fact]
    public void A_sample_icon_decodes_to_its_size()
    {
        var sprite = new StbImageDecoder().Decode("lanternfold.png", File.ReadAllBytes(Icon));
        Assert.NotNull(sprite);
        Assert.Equal((256, 256), (sprite.Width, sprite.Height));
    }

    public static TheoryData<string, byte[]> NotPictures()
    {
        var png = File.ReadAllBytes(Icon);
        // The header's width field (bytes 16-19) claims 100,000 pixels: refused before any pixel is decoded.
        var huge = (byte[])png.Clone();
        huge[16] = 0; huge[17] = 0x01; huge[18] = 0x86; huge[19] = 0xA0;
        return new()
        {
            { "empty", [] },
            { "text", "not a picture at all"u8.ToArray() },
            { "cut off", png[..(png.Length / 3)] },
            { "huge", huge },
        };
    }

    [Theory, MemberData(nameof(NotPictures))]
    public void Anything_else_is_no_picture(string what, byte[] bytes) =>
        Assert.True(new StbImageDecoder().Decode(what, bytes) is null, what);
}
