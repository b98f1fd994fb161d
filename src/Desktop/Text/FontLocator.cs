using System.Runtime.InteropServices;
using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop.Text;

/// <summary>
/// Finds the TTF file for a style: a setting in the environment first, then the system's font
/// matcher, then a well-known path, then the copy a build ships in its fonts folder.
/// </summary>
internal static partial class FontLocator
{
    public const string RegularVariable = "TILEWICK_FONT";
    public const string BoldVariable = "TILEWICK_FONT_BOLD";

    private const string RegularFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string BoldFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Candidate files in the order they should be tried; files that do not exist are left out.</summary>
    public static IEnumerable<string> Candidates(FontStyle style, Func<string, string?> environment, Func<string, string?> matcher)
    {
        bool bold = style == FontStyle.Bold;
        var setting = environment(Variable(style));
        if (!string.IsNullOrWhiteSpace(setting) && File.Exists(setting)) yield return setting;
        var matched = matcher(Pattern(style));
        if (!string.IsNullOrWhiteSpace(matched) && File.Exists(matched)) yield return matched;
        var fallback = bold ? BoldFallback : RegularFallback;
        if (File.Exists(fallback)) yield return fallback;
        // The Windows build carries its own copy, beside the executable.
        var shipped = Path.Combine(AppContext.BaseDirectory, "fonts", Path.GetFileName(fallback));
        if (File.Exists(shipped)) yield return shipped;
    }

    /// <summary>The environment variable that names a style's file.</summary>
    public static string Variable(FontStyle style) => style == FontStyle.Bold ? BoldVariable : RegularVariable;

    /// <summary>The matcher's pattern for a style.</summary>
    public static string Pattern(FontStyle style) => style == FontStyle.Bold ? "sans-serif:bold" : "sans-serif";

    /// <summary>
    /// Starts fontconfig's matcher on every pattern at once and returns the pipe to read its
    /// answers from (see <see cref="ReadMatches"/>), or zero when it cannot start. The matcher runs
    /// alongside the game's start-up. It goes through the C library's popen rather than a managed
    /// process, which would bring pipes, sockets and thread-pool threads into a program that
    /// otherwise needs none of them.
    /// </summary>
    public static IntPtr StartMatcher(IReadOnlyList<string> patterns)
    {
        if (patterns.Count == 0 || !OperatingSystem.IsLinux()) return IntPtr.Zero;
        // One line per pattern, empty when that lookup failed. The patterns are our own
        // constants; quotes are stripped anyway since the line goes through a shell.
        var command = new System.Text.StringBuilder();
        foreach (var pattern in patterns)
            command.Append("fc-match -f '%{file}\\n' '").Append(pattern.Replace("'", "")).Append("' 2>/dev/null || echo; ");
        try
        {
            return LibC.popen(command.ToString(), "r");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Reads the matcher's answers, one file or null per pattern, and closes the pipe.</summary>
    public static unsafe string?[] ReadMatches(IntPtr pipe, int count)
    {
        var files = new string?[count];
        if (pipe == IntPtr.Zero) return files;
        var output = new List<byte>();
        var buffer = stackalloc byte[512];
        nuint n;
        while (output.Count < 65536 && (n = LibC.fread(buffer, 1, 512, pipe)) > 0)
            output.AddRange(new ReadOnlySpan<byte>(buffer, (int)n));
        LibC.pclose(pipe);
        var lines = System.Text.Encoding.UTF8.GetString(output.ToArray()).Split('\n');
        for (int i = 0; i < count && i < lines.Length; i++)
            files[i] = lines[i].Trim() is { Length: > 0 } file ? file : null;
        return files;
    }

    private static unsafe partial class LibC
    {
        private const string Library = "libc.so.6";

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        public static partial IntPtr popen(string command, string mode);

        [LibraryImport(Library)]
        public static partial nuint fread(byte* buffer, nuint size, nuint count, IntPtr stream);

        [LibraryImport(Library)]
        public static partial int pclose(IntPtr stream);
    }
}
