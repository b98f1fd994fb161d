using System.Globalization;
using System.Text.Json;
using Tarvik.Engine;

namespace Tarvik;

/// <summary>
/// The texts of the game in the player's language: one table per language, chosen from the
/// system language on first use, with English behind every missing term and the term itself
/// behind a term English lacks too. Kept per runtime, so two tests can play in two languages.
/// </summary>
public static class Localization
{
    private static LocalizationTable Table
    {
        get
        {
            var runtime = Ambient;
            return runtime.Services.GetOrAdd(() => LocalizationTable.Load(runtime.Host.SystemLanguage));
        }
    }

    // The one read of the ambient runtime: this static facade serves whichever runtime is current.
    private static Runtime Ambient => Runtime.Current;

    /// <summary>The language the texts are in: the system language when a table exists for it, else English.</summary>
    public static string Language => Table.Language;

    /// <summary>The text of <paramref name="term"/> in the current language.</summary>
    public static string Get(string term) => Table.Get(term);

    /// <summary>Whether the current language's own table has <paramref name="term"/>.</summary>
    public static bool Has(string term) => Table.HasOwn(term);

    /// <summary>
    /// The text of <paramref name="term"/> with its placeholders ({0}, {1}, ...) filled in. A
    /// translation whose placeholders do not fit the arguments falls back to the English one, then
    /// to the text unfilled: a bad table never stops the game.
    /// </summary>
    public static string Format(string term, params object?[] args) => Table.Format(term, args);

    /// <summary>Switches this runtime's texts to <paramref name="language"/> (English when it has no table).</summary>
    public static void Use(string language) => Ambient.Services.Register(LocalizationTable.Load(language));
}

/// <summary>
/// One language's terms over the English ones. The tables are JSON files embedded in the game,
/// "localization/&lt;Language&gt;.json", each one object of term to text; a file of any other
/// shape is not used.
/// </summary>
public sealed class LocalizationTable
{
    /// <summary>The name of the English table, the fallback of every other.</summary>
    public const string English = "English";

    private const string ResourcePrefix = "localization/";

    private readonly IReadOnlyDictionary<string, string> _texts;
    private readonly IReadOnlyDictionary<string, string> _english;

    private LocalizationTable(string language, IReadOnlyDictionary<string, string> texts, IReadOnlyDictionary<string, string> english)
    {
        Language = language;
        _texts = texts;
        _english = english;
    }

    /// <summary>The language of the table's own terms.</summary>
    public string Language { get; }

    /// <summary>The languages the game carries a table for.</summary>
    public static IReadOnlyList<string> Languages { get; } = typeof(LocalizationTable).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
        .Select(n => n[ResourcePrefix.Length..^".json".Length])
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>The table for <paramref name="language"/> from the game's own files.</summary>
    public static LocalizationTable Load(string? language) => Load(language, ReadEmbedded);

    /// <summary>
    /// The table for <paramref name="language"/>, reading a language's file text with
    /// <paramref name="readFile"/> (null when there is none). English stands in for a language
    /// without a usable file.
    /// </summary>
    public static LocalizationTable Load(string? language, Func<string, string?> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        var english = Parse(readFile(English)) ?? new Dictionary<string, string>();
        if (string.IsNullOrEmpty(language) || language == English) return new LocalizationTable(English, english, english);
        // Only plain names: a language name never reaches a resource path with separators in it.
        var own = IsPlainName(language) ? Parse(readFile(language)) : null;
        return own == null
            ? new LocalizationTable(English, english, english)
            : new LocalizationTable(language, own, english);
    }

    /// <summary>The terms of a file's text; null unless it is one JSON object whose every value is a string.</summary>
    public static IReadOnlyDictionary<string, string>? Parse(string? json)
    {
        if (json == null) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) return null;
                texts[member.Name] = member.Value.GetString()!;
            }
            return texts;
        }
        // An escaped half surrogate pair throws on reading: no table either.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Whether this language's own table has <paramref name="term"/> (English filling in does not count).</summary>
    public bool HasOwn(string term) => _texts.ContainsKey(term);

    /// <summary>The text of <paramref name="term"/>: this language's, else English, else the term itself.</summary>
    public string Get(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        if (_texts.TryGetValue(term, out var text)) return text;
        if (_english.TryGetValue(term, out var english)) return english;
        return term;
    }

    /// <summary>The text of <paramref name="term"/> with its placeholders filled in; see <see cref="Localization.Format"/>.</summary>
    public string Format(string term, params object?[] args)
    {
        var text = Get(term);
        if (TryFormat(text, args, out var result)) return result;
        if (_english.TryGetValue(term, out var english) && TryFormat(english, args, out result)) return result;
        return text;
    }

    private static bool TryFormat(string text, object?[] args, out string result)
    {
        try
        {
            result = string.Format(CultureInfo.InvariantCulture, text, args);
            return true;
        }
        catch (FormatException)
        {
            result = text;
            return false;
        }
    }

    private static bool IsPlainName(string name) => name.All(char.IsAsciiLetter);

    private static string? ReadEmbedded(string language)
    {
        using var stream = typeof(LocalizationTable).Assembly.GetManifestResourceStream(ResourcePrefix + language + ".json");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
