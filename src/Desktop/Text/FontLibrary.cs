using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop.Text;

/// <summary>
/// The two faces the game uses, each loaded the first time it is needed so that start-up does not
/// wait for font files.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly Func<FontStyle, IEnumerable<string>> _candidates;
    private readonly FontFace?[] _faces = new FontFace?[2];
    private readonly bool[] _tried = new bool[2];
    private readonly FontMatches? _matches;

    public FontLibrary(Func<FontStyle, IEnumerable<string>> candidates) => _candidates = candidates;

    private FontLibrary(Func<FontStyle, IEnumerable<string>> candidates, FontMatches matches) : this(candidates) => _matches = matches;

    /// <summary>Asks the system matcher now, so its answer is in by the time the first label is measured.</summary>
    public void StartLookup() => _matches?.Start();

    /// <summary>
    /// Fonts from the environment, the system matcher and the usual paths. The matcher starts with
    /// <see cref="StartLookup"/> (once the window is up: starting a process costs the launch time)
    /// or when a face is first needed.
    /// </summary>
    public static FontLibrary FromSystem()
    {
        Func<string, string?> environment = Environment.GetEnvironmentVariable;
        var needed = new List<string>(2);
        foreach (var style in (ReadOnlySpan<FontStyle>)[FontStyle.Regular, FontStyle.Bold])
            if (!File.Exists(environment(FontLocator.Variable(style)) ?? "")) needed.Add(FontLocator.Pattern(style));
        var matches = new FontMatches(needed.ToArray());
        return new(style => FontLocator.Candidates(style, environment, matches.Get), matches);
    }

    /// <summary>The face for a style, or null when no font file could be read.</summary>
    public FontFace? Get(FontStyle style)
    {
        int i = style == FontStyle.Bold ? 1 : 0;
        if (_tried[i]) return _faces[i];
        _tried[i] = true;
        foreach (var path in _candidates(style))
        {
            try
            {
                return _faces[i] = FontFace.Load(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Tilewick: cannot use font '{path}': {e.Message}");
            }
        }
        Console.Error.WriteLine($"Tilewick: no {style.ToString().ToLowerInvariant()} font found; text will not be drawn.");
        return null;
    }

    public void Dispose()
    {
        foreach (var face in _faces) face?.Dispose();
    }
}

/// <summary>
/// The matcher's answers for the styles that have no setting: asked at <see cref="Start"/> (or at
/// the first question), read when a face is first needed.
/// </summary>
internal sealed class FontMatches(string[] patterns)
{
    private readonly string[] _patterns = patterns;
    private IntPtr _pipe;
    private bool _started;
    private string?[]? _files;

    public void Start()
    {
        if (_started) return;
        _started = true;
        _pipe = FontLocator.StartMatcher(_patterns);
    }

    /// <summary>The file for a pattern, waiting for the matcher if it has not answered yet.</summary>
    public string? Get(string pattern)
    {
        if (_files == null)
        {
            Start();
            _files = FontLocator.ReadMatches(_pipe, _patterns.Length);
            _pipe = IntPtr.Zero;
        }
        int i = Array.IndexOf(_patterns, pattern);
        return i >= 0 ? _files[i] : null;
    }
}
