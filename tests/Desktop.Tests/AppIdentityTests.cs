using Tarvik;

namespace Tarvik.Quindle.Desktop.Tests;

public class AppIdentityTests
{
    [Fact]
    public void The_executable_carries_the_profiles_version()
    {
        // The build reads the version out of the profile's text; a profile reshaped so that the
        // build finds another value (or none) shows here.
        var profile = ProjectProfileLoader.Parse(ProjectProfileLoader.ReadShipped());
        Assert.Equal(profile.Version, AppIdentity.Version);
    }

    [Fact]
    public void Every_icon_size_is_built_in_and_decodes_at_its_size()
    {
        var pictures = WindowIcon.Load();
        Assert.Equal(WindowIcon.Sizes, pictures.Select(p => p.Size));
        foreach (var (size, rgba) in pictures)
        {
            Assert.Equal(size * size * 4, rgba.Length);
            // Transparent corners, an opaque middle: the board's rounded square, not a blank.
            Assert.Equal(0, rgba[3]);
            Assert.Equal(255, rgba[((size / 2) * size + size / 2) * 4 + 3]);
        }
    }
}

public class X11IconTests
{
    [Fact]
    public void Each_picture_is_its_size_then_its_pixels_as_argb()
    {
        // A 1x1 picture then a 2x2 one; RGBA bytes in, one ARGB value a pixel out, no sign spill.
        byte[] one = [0x11, 0x22, 0x33, 0xFF];
        byte[] two = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0];
        var property = X11Icon.Property([(1, one), (2, two)]);
        Assert.Equal(new nint[] { 1, 1, unchecked((nint)0xFF112233u), 2, 2, 0x04010203, 0x08050607, 0x0C090A0B, 0x000D0E0F }, property);
    }
}
