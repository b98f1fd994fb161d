namespace Tarvik.Quindle.Desktop;

/// <summary>Turns a locale's language code into the English name the game's texts are keyed by.</summary>
internal static class LanguageNames
{
    public const string Default = "English";

    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["de"] = "German", ["el"] = "Greek",
        ["en"] = "English", ["es"] = "Spanish", ["et"] = "Estonian", ["eu"] = "Basque",
        ["fi"] = "Finnish", ["fo"] = "Faroese", ["fr"] = "French", ["he"] = "Hebrew", ["iw"] = "Hebrew",
        ["hu"] = "Hungarian", ["id"] = "Indonesian", ["in"] = "Indonesian", ["is"] = "Icelandic",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lt"] = "Lithuanian",
        ["lv"] = "Latvian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["nl"] = "Dutch", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian",
        ["ru"] = "Russian", ["sh"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["sr"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish",
        ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["zh"] = "Chinese", ["hi"] = "Hindi",
        ["ms"] = "Malay", ["fa"] = "Persian",
    };

    /// <summary>
    /// The English name of the first known language in <paramref name="languageCodes"/>
    /// (codes such as "de", "pt-BR" or "en_US"), or <see cref="Default"/>.
    /// </summary>
    public static string FromCodes(IEnumerable<string?> languageCodes)
    {
        foreach (var code in languageCodes)
        {
            if (string.IsNullOrWhiteSpace(code)) continue;
            var parts = code.Split('-', '_', '.', '@');
            if (parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase)) return Chinese(parts);
            if (Names.TryGetValue(parts[0], out var name)) return name;
        }
        return Default;
    }

    // The script tells the writing first (zh-Hant-CN is traditional); else the region does; a bare "zh" is only "Chinese".
    private static string Chinese(string[] parts)
    {
        foreach (var part in parts.Skip(1))
        {
            if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return "ChineseSimplified";
            if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase)) return "ChineseTraditional";
        }

        foreach (var part in parts.Skip(1))
        {
            if (part.ToUpperInvariant() is "CN" or "SG" or "MY") return "ChineseSimplified";
            if (part.ToUpperInvariant() is "TW" or "HK" or "MO") return "ChineseTraditional";
        }

        return "Chinese";
    }
}
