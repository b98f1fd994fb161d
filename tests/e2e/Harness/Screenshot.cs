using System.Globalization;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>One capture of the game's window as it stands on the screen, kept as the PNG file it came from.</summary>
internal sealed class Screenshot
{
    private static int _counter;

    private Screenshot(string file, RgbImage image)
    {
        File = file;
        Image = image;
    }

    /// <summary>The PNG on disk (in the session's scratch folder until copied out).</summary>
    public string File { get; }

    public RgbImage Image { get; }

    /// <summary>
    /// Captures <paramref name="area"/> of the screen of <paramref name="display"/> with
    /// ImageMagick's import: what the screen shows there, whichever window draws it.
    /// </summary>
    public static Screenshot Capture(string display, string folder, ScreenRect area)
    {
        var file = Path.Combine(folder, $"shot-{Interlocked.Increment(ref _counter):D4}.png");
        var crop = string.Create(CultureInfo.InvariantCulture, $"{area.Width}x{area.Height}+{area.X}+{area.Y}");
        var result = ExternalCommand.Run(display, Patience.Command, "import", "-window", "root", "-crop", crop, "+repage", $"PNG:{file}");
        if (!result.Succeeded || !System.IO.File.Exists(file))
            throw new InvalidOperationException($"import could not capture the screen: {result}");
        return new Screenshot(file, RgbImage.Decode(System.IO.File.ReadAllBytes(file), area.X, area.Y));
    }

    /// <summary>Copies the PNG to tests/e2e/out under <paramref name="name"/> and returns the new path.</summary>
    public string SaveAs(string name)
    {
        var target = Path.Combine(RepositoryPaths.OutputFolder, name.EndsWith(".png", StringComparison.Ordinal) ? name : name + ".png");
        System.IO.File.Copy(File, target, overwrite: true);
        return target;
    }
}
