/*
 * Checks how stored catalogue JSON becomes the one promoted game a start shows, and how the promo
 * data file keeps its values. Most tests build JSON with the Catalogue helpers, parse it with
 * PromoModel.ParseCatalogue and look at the resulting models. The choice test also passes those
 * models to PromoController.Choose with a cap and view counts. The last test works on a real
 * temporary folder instead and reads its values back through a second store.
 */
using Tarvik.CrossPromo;
using static Tarvik.Quindle.Tests.CrossPromo.Catalogue;

namespace Tarvik.Quindle.Tests.CrossPromo;

/// <summary>Which game a start shows: the parse of the stored catalogue, the cap, the priorities, the texts.</summary>
public sealed class PromoChoiceTests
{
    /// <summary>
    /// Catalogues by the name the theory below uses, since attribute arguments must be constants
    /// and these texts are built by calls. Many bad cases pair a good record A with a faulty one,
    /// which shows whether one fault spoils the whole catalogue.
    /// </summary>
    private static readonly Dictionary<string, string> Catalogues = new()
    {
        // A and B share a priority below C's.
        ["ABC"] = Games(Record("A", "5"), Record("B", "5"), Record("C", "9")),
        ["Zero and below"] = Games(Record("A", "0"), Record("B", "-4")),
        ["C over a zero"] = Games(Record("A", "0"), Record("C", "9")),
        ["Two"] = Games(Record("X", "2")),
        ["Two point zero"] = Games(Record("A", "5"), Record("X", "2.0")),
        ["Exponent"] = Games(Record("X", "2e0")),
        ["Exponent with a fraction"] = Games(Record("A", "5"), Record("X", "25e-1")),
        ["Exponent past 64 bits"] = Games(Record("A", "5"), Record("X", "1e19")),
        ["Exponent below 64 bits"] = Games(Record("A", "5"), Record("X", "-1e19")),
        ["Negative exponent number"] = Games(Record("A", "5"), Record("X", "-2e0")),
        ["Large exponent"] = Games(Record("A", "5"), Record("X", "1E2")),
        ["Priority as text"] = Games(Record("X", "\"5\"")),
        ["Array"] = "[" + Record("A", "5") + "]",
        ["No OkTexts"] = Games(Record("A", "5").Replace("\"OkTexts\"", "\"Other\"")),
        ["Titles not a map"] = Games(Record("A", "5", titles: "\"Lanternfold\"")),
        ["Record not an object"] = Games(Record("A", "5"), "\"B\""),
        ["Climbing id"] = Games(Record("A", "5"), Record("../x", "9")),
        ["Id with a separator"] = Games(Record("a/b", "5")),
        ["Id naming a key"] = Games(Record("Cap", "5")),
        ["Numeric id"] = Games(Record("A", "5").Replace("\"Id\": \"A\"", "\"Id\": 7")),
        // An id names a file and a key: letters, digits, '-', '_' and '.', up to 100 of them.
        ["Id of every sign allowed"] = Games(Record("a-B_c.9", "5")),
        ["Id of 100 signs"] = Games(Record(new string('a', 100), "5")),
        ["Id of 101 signs"] = Games(Record("A", "5"), Record(new string('a', 101), "9")),
        ["Empty id"] = Games(Record("A", "5"), Record("", "9")),
        ["Id of a dot"] = Games(Record("A", "5"), Record(".", "9")),
        ["Id of two dots"] = Games(Record("A", "5"), Record("..", "9")),
        ["Id naming the version key"] = Games(Record("A", "5"), Record("Version", "9")),
        ["Id with a space"] = Games(Record("A", "5"), Record("a b", "9")),
        ["Id as null"] = Games(Record("A", "5"), Record("X", "9").Replace("\"Id\": \"X\"", "\"Id\": null")),
        ["ImageUrl as null"] = Games(Record("A", "5"), Record("X", "9").Replace("\"ImageUrl\": \"icons/X.png\"", "\"ImageUrl\": null")),
        ["Priority at the 64-bit floor"] = Games(Record("A", "5"), Record("X", "-9223372036854775808e0")),
        ["Priority at the 64-bit ceiling"] = Games(Record("A", "5"), Record("X", "9223372036854775807e0")),
        ["Not JSON"] = "{ \"k0\": ",
        ["Empty object"] = "{}",
    };

    /// <summary>
    /// Each case gives a catalogue, the cap, the views so far as id=count, and the ids that may be
    /// chosen. With cap 3 and "C=3", C has used up its views, so A and B tie at 5 and either may
    /// come. A priority of 0 or less is not shown, even when nothing else is left. A malformed
    /// record refuses the whole catalogue: "Two point zero" yields nothing although A is good,
    /// while "-2e0" is a valid whole number, so A is still chosen.
    /// </summary>
    [Theory]
    [InlineData("ABC", 3, "", "C")]
    [InlineData("ABC", 3, "C=2 A=2", "C")]
    [InlineData("ABC", 3, "C=3", "A B")]
    [InlineData("ABC", 3, "C=3 A=3", "B")]
    [InlineData("ABC", 3, "C=4 A=3 B=3", "")]
    [InlineData("ABC", 0, "", "")]
    [InlineData("ABC", -1, "", "")]
    [InlineData("ABC", 1, "C=1", "A B")]
    [InlineData("Zero and below", 3, "", "")]
    [InlineData("C over a zero", 3, "C=3", "")]
    [InlineData("Two", 3, "", "X")]
    [InlineData("Two point zero", 3, "", "")]
    [InlineData("Exponent", 3, "", "X")] // no decimal point: a whole number
    [InlineData("Exponent with a fraction", 3, "", "")]
    [InlineData("Exponent past 64 bits", 3, "", "")]
    [InlineData("Exponent below 64 bits", 3, "", "")]
    [InlineData("Negative exponent number", 3, "", "A")]
    [InlineData("Large exponent", 3, "", "X")]
    [InlineData("Priority as text", 3, "", "")]
    [InlineData("Array", 3, "", "")]
    [InlineData("No OkTexts", 3, "", "")]
    [InlineData("Titles not a map", 3, "", "")]
    [InlineData("Record not an object", 3, "", "")]
    [InlineData("Climbing id", 3, "", "")]
    [InlineData("Id with a separator", 3, "", "")]
    [InlineData("Id naming a key", 3, "", "")]
    [InlineData("Numeric id", 3, "", "")]
    [InlineData("Id of every sign allowed", 3, "", "a-B_c.9")]
    [InlineData("Id of 100 signs", 3, "", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("Id of 101 signs", 3, "", "")]
    [InlineData("Empty id", 3, "", "")]
    [InlineData("Id of a dot", 3, "", "")]
    [InlineData("Id of two dots", 3, "", "")]
    [InlineData("Id naming the version key", 3, "", "")]
    [InlineData("Id with a space", 3, "", "")]
    [InlineData("Id as null", 3, "", "")]
    [InlineData("ImageUrl as null", 3, "", "")]
    [InlineData("Priority at the 64-bit floor", 3, "", "A")]
    [InlineData("Priority at the 64-bit ceiling", 3, "", "X")]
    [InlineData("Not JSON", 3, "", "")]
    [InlineData("Empty object", 3, "", "")]
    public void The_choice_takes_the_top_priority_below_the_cap(string catalogue, int cap, string views, string possible)
    {
        // "C=2 A=2" becomes C to 2 and A to 2. An empty text gives an empty map, and an id without
        // an entry counts as 0 views.
        var counts = views.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('='))
            .ToDictionary(v => v[0], v => int.Parse(v[1], System.Globalization.CultureInfo.InvariantCulture));
        // The parse may return null, in which case the loop below makes no draw. An expected ""
        // therefore covers both a refused catalogue and one with no game left to show.
        var models = PromoModel.ParseCatalogue(Catalogues[catalogue]);

        // Gathers the different ids over all draws. Ordinal sorting gives the joined text a fixed
        // order, so a tie compares as "A B" whichever came first.
        var chosen = new SortedSet<string>(StringComparer.Ordinal);
        // Enough draws that a tie shows every candidate.
        for (int draw = 0; draw < 200 && models != null; draw++)
            if (PromoController.Choose(models, cap, id => counts.GetValueOrDefault(id)) is { } model) chosen.Add(model.Id);

        Assert.Equal(possible, string.Join(' ', chosen));
    }

    /// <summary>
    /// English stands in only when the language has no entry: Russian without one gets "Lanterns",
    /// but a German entry of null gives an empty title. Traditional Chinese also accepts a plain
    /// "Chinese" entry, whereas "Chinese" does not take the simplified one and falls back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData("Russian", "{ \"English\": \"Lanterns\", \"German\": \"Laternen\" }", "Lanterns")]
    [InlineData("German", "{ \"English\": \"Lanterns\", \"German\": \"Laternen\" }", "Laternen")]
    [InlineData("German", "{ \"English\": \"Lanterns\", \"German\": null }", "")]
    [InlineData("Russian", "{ \"German\": \"Laternen\" }", "")]
    [InlineData("Russian", "{ \"English\": 12 }", "12")]
    [InlineData("ChineseSimplified", "{ \"English\": \"Lanterns\", \"ChineseSimplified\": \"灯笼\", \"ChineseTraditional\": \"燈籠\" }", "灯笼")]
    [InlineData("ChineseTraditional", "{ \"English\": \"Lanterns\", \"ChineseSimplified\": \"灯笼\", \"ChineseTraditional\": \"燈籠\" }", "燈籠")]
    [InlineData("ChineseTraditional", "{ \"English\": \"Lanterns\", \"Chinese\": \"燈籠\" }", "燈籠")]
    [InlineData("Chinese", "{ \"English\": \"Lanterns\", \"ChineseSimplified\": \"灯笼\" }", "Lanterns")]
    public void Texts_follow_the_device_language_with_the_English_fallback(string language, string titles, string expected)
    {
        var model = Assert.Single(PromoModel.ParseCatalogue(Games(Record("A", "5", titles: titles)), language)!);
        Assert.Equal(expected, model.Title);
        // Record writes cancel texts in English and German only, so the other languages here must
        // show the English one.
        Assert.Equal(language == "German" ? "Später" : "Later", model.CancelText);
        Assert.Equal("https://store.test/A?android", model.StoreUrl);
    }

    [Theory]
    [InlineData("{ \"Android\": \"https://store.test/A\", \"iOS\": \"https://store.test/i\" }", "https://store.test/A")]
    [InlineData("{ \"iOS\": \"https://store.test/i\", \"Amazon\": \"https://store.test/a\" }", "")]
    public void The_store_link_is_the_Android_one_and_none_without_it(string links, string expected)
    {
        // Swaps the whole StoreUrls object for the links of the case. The pattern ends at the
        // first closing brace, which is enough because the object holds no nested one.
        var record = System.Text.RegularExpressions.Regex.Replace(Record("A", "5"), "\"StoreUrls\": \\{[^}]*\\}", "\"StoreUrls\": " + links);
        Assert.Equal(expected, Assert.Single(PromoModel.ParseCatalogue(Games(record))!).StoreUrl);
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_each_set_keeps_the_other_keys()
    {
        using var folder = new PromoFolder();
        // Without a file the version reads as the literal text "Version", the cap as 3 and a view
        // count as 0.
        Assert.Equal(("Version", 3, 0), (folder.Data.Version, folder.Data.Cap, folder.Data.GetViewsCount("A")));
        // Reading the defaults must not create the file.
        Assert.False(File.Exists(Path.Combine(folder.Root, Tarvik.CrossPromo.Constants.Filename)));

        folder.Data.Version = "v9";
        // Zero differs from the default of 3, so the check below also proves that a stored 0 is
        // not taken for a missing value.
        folder.Data.Cap = 0;
        folder.Data.SetViewsCount("A", 2);
        folder.Data.SetViewsCount("B", 1);

        // Read back through a new facade and store: nothing is kept in memory.
        var again = new PromoData(new Tarvik.Engine.Storage.SaveFileStore(folder.Root), null);
        Assert.Equal(("v9", 0, 2, 1), (again.Version, again.Cap, again.GetViewsCount("A"), again.GetViewsCount("B")));
    }
}
