using System.Text;
using CsCheck;
using Tarvik.Engine.Storage;
using Tarvik.TestSupport;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Desktop.Tests;

/// <summary>
/// The command line and the kept window placement fed hostile input: options and values in any
/// order, sizes and seconds at every edge, odd texts for folders and addresses, and any
/// environment. The reader gives options that keep its rules or its own error, nothing else.
/// </summary>
public sealed class CommandLineFuzzTests(ITestOutputHelper output) : IDisposable
{
    private static int Iterations =>
        int.TryParse(Environment.GetEnvironmentVariable("TILEWICK_FUZZ_ITERATIONS"), out var n) && n > 0 ? n * 4 : 600;

    private static readonly string[] Options = ["--data-dir", "--size", "--quit-after", "--screenshot", "--frame-log", "--dev", "--promo-url", "--help", "-h", "--", "-", "--SIZE", "--size=540x960"];

    private static readonly string[] Sizes =
    [
        "540x960", "1x1", "0x0", "16384x16384", "16385x1", "1x16385", "-1x5", "540X960", "540x", "x960", "540x960x1", " 540x960", "540 x 960",
        "99999999999x1", "NaNxNaN", "1e3x2", "0540x0960", "٥٤٠x٩٦٠", "540x960\n", "+540x+960",
    ];

    private static readonly string[] Seconds = ["0", "-0", "1.5", "-1", "1e308", "1e309", "NaN", "Infinity", "-Infinity", "0x10", "1,5", " 2", "٣"];

    private static readonly string[] Addresses =
    [
        "http://127.0.0.1:8080", "https://a.test/x", "ftp://a.test", "file:///etc/passwd", "http://", "http:///x", "javascript:alert(1)", "//a.test",
        "http://[::1]:1", "http://a.test:99999", "HTTP://A.TEST", "http://a b", "mailto:a@b.test",
    ];

    // Texts as a command line or an environment brings them: decoded from bytes, so no unpaired
    // surrogate, and C strings, so no NUL.
    private static readonly Gen<string> Texts = HostileInput.Text.Select(t => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(t)).Replace('\0', ' '));

    private static readonly Gen<string> Arguments = Gen.Frequency(
        (4, Gen.OneOf(Options)),
        (2, Gen.OneOf(Sizes)),
        (1, Gen.OneOf(Seconds)),
        (1, Gen.OneOf(Addresses)),
        (2, Texts));

    private static readonly Gen<(string[] Args, string?[] Environment)> CommandLines = Gen.Select(Arguments.Array[0, 8],
        Gen.Frequency((2, Gen.Const((string?)null)), (1, Gen.OneOf(Addresses).Select(a => (string?)a)), (1, Texts.Select(t => (string?)t))).Array[4]);

    private static readonly string[] Variables = ["TILEWICK_DATA_DIR", "TILEWICK_PROMO_URL", "XDG_DATA_HOME", "HOME"];

    [Fact]
    public void Any_command_line_gives_options_that_keep_the_rules_or_the_readers_own_error()
    {
        int parsed = 0, refused = 0;
        CommandLines.Sample((args, values) =>
        {
            string? Environment(string name) => Array.IndexOf(Variables, name) is var i and >= 0 ? values[i] : null;
            DesktopOptions options;
            try
            {
                options = DesktopOptions.Parse(args, Environment);
            }
            catch (DesktopOptionsException)
            {
                refused++;
                return;
            }
            parsed++;
            Assert.True(options.Width is >= 1 and <= 16384 && options.Height is >= 1 and <= 16384, $"a window of {options.Width}x{options.Height}");
            Assert.True(options.QuitAfterSeconds is null or >= 0 && double.IsFinite(options.QuitAfterSeconds ?? 0), $"quit after {options.QuitAfterSeconds}");
            Assert.True(Path.IsPathRooted(options.DataFolder), $"the data folder \"{options.DataFolder}\" is not a whole path");
            if (options.PromoUrl is { } url)
                Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https", $"the catalogue address \"{url}\"");
        }, iter: Iterations, threads: 1, writeLine: output.WriteLine, print: t => string.Join(" ", t.Item1.Select(a => $"[{a}]")) + " env " + string.Join(",", t.Item2));
        output.WriteLine($"{parsed} command lines read, {refused} refused with the reader's own error.");
        Assert.True(parsed > 0 && refused > 0, "The generator should reach both outcomes.");
    }

    private readonly string _folder = Directory.CreateTempSubdirectory("tilewick-placement-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_hostile_preferences_file_gives_no_placement_or_one_a_window_can_take()
    {
        const string template = "{\"PrivacyAndTerms\": 1, \"Window.X\": 10, \"Window.Y\": 20, \"Window.Width\": 540, \"Window.Height\": 960, \"Window.Fullscreen\": 0}";
        int kept = 0, none = 0;
        HostileInput.Files(template).Sample(sample =>
        {
            var path = Path.Combine(_folder, PreferencesStore.FileName);
            foreach (var file in Directory.GetFiles(_folder)) File.Delete(file);
            File.WriteAllBytes(path, sample.Bytes);
            var previous = Console.Error;
            Console.SetError(TextWriter.Null);
            try
            {
                var placement = WindowPlacement.Load(new PreferencesStore(_folder));
                if (placement is not { } p)
                {
                    none++;
                    return;
                }
                kept++;
                Assert.True(p.Box.Width is >= WindowPlacement.MinimumSide and <= WindowPlacement.MaximumSide
                    && p.Box.Height is >= WindowPlacement.MinimumSide and <= WindowPlacement.MaximumSide, $"a kept window of {p.Box}");
            }
            finally
            {
                Console.SetError(previous);
            }
        }, iter: Iterations / 2, threads: 1, writeLine: output.WriteLine, print: s => s.ToString());
        output.WriteLine($"{kept} placements kept, {none} files gave none.");
    }
}
