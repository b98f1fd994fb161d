using System.Text.RegularExpressions;
using Tarvik.Engine.Testing;

namespace Tarvik.Quindle.Tests.Core;

public sealed partial class LocalizationTests
{
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    private static string[] Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Value).Distinct().Order().ToArray();

    [Fact]
    public void A_shared_result_and_an_invitation_show_their_count_in_every_form_of_every_language()
    {
        using var app = HeadlessApp.Create();
        foreach (var language in LocalizationTable.Languages)
        {
            Localization.Use(language);
            // 1 takes the singular everywhere; 21 the singular of Russian, 3 its few and 5 its many.
            foreach (var count in new[] { 1, 3, 5, 21 })
            {
                var digits = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                foreach (var term in new[] { "ShareText", "InviteText" })
                {
                    var text = Plurals.FormatCounted(term, count, "Tilewick", "https://link.test", "00:42:00", digits);
                    Assert.True(Regex.IsMatch(text, $@"(?<!\d){digits}(?!\d)"), $"{language} {term} for {count}: \"{text}\"");
                }
            }
        }
    }

    [Fact]
    public void Every_table_is_whole_and_keeps_the_English_placeholders()
    {
        Assert.Superset(new HashSet<string> { "English", "German", "Russian" }, LocalizationTable.Languages.ToHashSet());
        var english = LocalizationTable.Parse(Read("English"))!;
        Assert.Contains("ShareText", english.Keys);
        Assert.Equal(["{0}", "{1}", "{2}", "{3}"], Placeholders(english["InviteText"]));

        foreach (var language in LocalizationTable.Languages)
        {
            var table = LocalizationTable.Parse(Read(language));
            Assert.True(table != null, $"{language}.json is not an object of strings");
            // A count's forms are the language's own: Russian has a few and a many form that English lacks.
            static bool IsPluralForm(string key) => key.EndsWith(".Few", StringComparison.Ordinal) || key.EndsWith(".Many", StringComparison.Ordinal);
            Assert.Empty(english.Keys.Except(table.Keys).Select(k => $"{language} lacks {k}"));
            Assert.Empty(table.Keys.Except(english.Keys).Where(k => !IsPluralForm(k)).Select(k => $"{language} has {k}, English does not"));
            foreach (var (term, text) in table)
            {
                Assert.True(text.Trim().Length > 0, $"{language}: {term} is empty");
                // A singular may spell its count out ("Your last won game"); every other form shows it.
                // A sentence with a count among other values keeps its plain term as the other form.
                var counted = term[..Math.Max(0, term.LastIndexOf('.'))];
                var model = IsPluralForm(term) || term.EndsWith(".One", StringComparison.Ordinal)
                    ? english.TryGetValue(counted + ".Other", out var other) ? other : english[counted]
                    : english[term];
                var shown = Placeholders(text);
                Assert.True(term.EndsWith(".One", StringComparison.Ordinal) ? shown.All(Placeholders(model).Contains) : Placeholders(model).SequenceEqual(shown),
                    $"{language}: {term} has placeholders {string.Join(",", shown)}");
                // Stray braces would make the game fall back to English at run time.
                var formatted = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, "a", "b", "c", "d");
                Assert.Empty(Placeholders(formatted));
            }
            Assert.Equal("Tilewick", table["LocalizedAppName"]);
        }
    }

    private static string Read(string language)
    {
        using var stream = typeof(LocalizationTable).Assembly.GetManifestResourceStream($"localization/{language}.json")!;
        return new StreamReader(stream).ReadToEnd();
    }

    [Theory]
    [InlineData("German", "German", "Ja")]
    [InlineData("Russian", "Russian", "Да")]
    [InlineData("English", "English", "Yes")]
    [InlineData("French", "English", "Yes")]   // no table: English
    [InlineData("", "English", "Yes")]
    [InlineData("../German", "English", "Yes")] // never a path
    public void The_system_language_picks_the_table(string system, string language, string yes)
    {
        using var app = HeadlessApp.Create();
        app.Host.SystemLanguage = system;
        Assert.Equal(language, Localization.Language);
        Assert.Equal(yes, Localization.Get("Yes"));
    }

    [Fact]
    public void Each_runtime_keeps_its_own_language()
    {
        using var german = HeadlessApp.Create();
        german.Host.SystemLanguage = "German";
        Assert.Equal("Nein", Localization.Get("No"));

        using var russian = HeadlessApp.Create();
        russian.Host.SystemLanguage = "Russian";
        Assert.Equal("Нет", Localization.Get("No"));

        german.Step(); // its frame makes it the current runtime again
        Assert.Equal("Nein", Localization.Get("No"));
        Localization.Use("English");
        Assert.Equal("No", Localization.Get("No"));
        russian.Step();
        Assert.Equal("Нет", Localization.Get("No"));
    }

    public static TheoryData<string?> UnusableFiles => new()
    {
        null, "", "not json", "[\"Ja\"]", "null", "\"Ja\"", "{\"Yes\": 1}", "{\"Yes\": {\"text\": \"Ja\"}}",
        "{\"Yes\": \"Ja\", \"No\": null}", "{\"Yes\": \"Ja\"", "{\"Yes\": \"Ja\"} {}",
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void A_file_that_is_not_an_object_of_strings_leaves_English(string? file)
    {
        var table = LocalizationTable.Load("Test", language => language == "Test" ? file : "{\"Yes\": \"Yes\"}");
        Assert.Equal("English", table.Language);
        Assert.Equal("Yes", table.Get("Yes"));
    }

    [Fact]
    public void A_missing_term_falls_back_to_English_then_to_the_term()
    {
        var table = LocalizationTable.Load("Test", language => language == "Test"
            ? "{\"Yes\": \"Jo\"}"
            : "{\"Yes\": \"Yes\", \"No\": \"No\"}");
        Assert.Equal("Test", table.Language);
        Assert.Equal("Jo", table.Get("Yes"));
        Assert.Equal("No", table.Get("No"));
        Assert.Equal("Unknown", table.Get("Unknown"));

        var broken = LocalizationTable.Load("English", _ => "[]");
        Assert.Equal("Yes", broken.Get("Yes"));
    }

    [Theory]
    [InlineData("{0} in {1}", "{0} in {1}", "A in B")]
    [InlineData("{1} dans {0}", "{0} in {1}", "B dans A")]
    [InlineData("{5} und {0", "{0} in {1}", "A in B")]   // a bad translation: the English text
    [InlineData("{5}", "{7}", "{5}")]                      // both bad: the text as it stands
    public void Format_fills_placeholders_and_survives_a_bad_translation(string own, string english, string expected)
    {
        var table = LocalizationTable.Load("Test", language => language == "Test"
            ? $"{{\"Term\": \"{own}\"}}"
            : $"{{\"Term\": \"{english}\"}}");
        Assert.Equal(expected, table.Format("Term", "A", "B"));
    }
}
