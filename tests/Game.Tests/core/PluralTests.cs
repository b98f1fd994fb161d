using Tarvik.Engine.Testing;

namespace Tarvik.Quindle.Tests.Core;

/// <summary>Texts with a count in each language's plural forms.</summary>
public sealed class PluralTests
{
    [Theory]
    [InlineData("English", 1, Plurals.Form.One)]
    [InlineData("English", 0, Plurals.Form.Other)]
    [InlineData("English", 2, Plurals.Form.Other)]
    [InlineData("German", 1, Plurals.Form.One)]
    [InlineData("German", 21, Plurals.Form.Other)]
    [InlineData("Russian", 1, Plurals.Form.One)]
    [InlineData("Russian", 21, Plurals.Form.One)]
    [InlineData("Russian", 11, Plurals.Form.Many)]
    [InlineData("Russian", 2, Plurals.Form.Few)]
    [InlineData("Russian", 24, Plurals.Form.Few)]
    [InlineData("Russian", 12, Plurals.Form.Many)]
    [InlineData("Russian", 14, Plurals.Form.Many)]
    [InlineData("Russian", 5, Plurals.Form.Many)]
    [InlineData("Russian", 0, Plurals.Form.Many)]
    [InlineData("Russian", 111, Plurals.Form.Many)]
    [InlineData("Russian", 101, Plurals.Form.One)]
    public void Each_language_picks_its_own_form(string language, long count, Plurals.Form form) =>
        Assert.Equal(form, Plurals.FormOf(language, count));

    [Theory]
    [InlineData("English", 1, "You slid 1 tile")]
    [InlineData("English", 2, "You slid 2 tiles")]
    [InlineData("German", 1, "Du hast 1 Verschiebung gebraucht")]
    [InlineData("German", 7, "Du hast 7 Verschiebungen gebraucht")]
    [InlineData("Russian", 1, "Вы сделали 1 сдвиг")]
    [InlineData("Russian", 3, "Вы сделали 3 сдвига")]
    [InlineData("Russian", 5, "Вы сделали 5 сдвигов")]
    [InlineData("Russian", 21, "Вы сделали 21 сдвиг")]
    [InlineData("Russian", 12, "Вы сделали 12 сдвигов")]
    public void A_count_reads_in_the_form_its_language_asks_for(string language, int count, string text)
    {
        using var app = HeadlessApp.Create();
        Localization.Use(language);
        Assert.Equal(text, Plurals.Format("YourSlides", count));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("Russian")]
    public void Every_counted_term_has_the_forms_its_language_needs(string language)
    {
        var table = LocalizationTable.Load(language);
        Plurals.Form[] forms = language == "Russian" ? [Plurals.Form.One, Plurals.Form.Few, Plurals.Form.Many] : [Plurals.Form.One, Plurals.Form.Other];
        foreach (var term in new[] { "YourSlides", "ShortestSlides", "ChartCaption" })
            foreach (var form in forms)
                Assert.True(table.HasOwn(term + "." + form), $"{language} lacks {term}.{form}");
    }
}
