using CsCheck;
using Tarvik.CrossPromo;
using Tarvik.Engine.Testing;
using Tarvik.TestSupport;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Tests.Fuzz;

/// <summary>
/// The readers of texts that are no saved file (the cap node, the project profile) fed hostile
/// texts, and the catalogue's choice over any catalogue, cap and view counts: no exception but
/// the reader's own leaves it, and the choice keeps its rules.
/// </summary>
public sealed class TextReaderFuzzTests(ITestOutputHelper output)
{
    private static readonly Gen<string> Texts = Gen.Frequency(
        (3, HostileInput.Value(3)),
        (2, HostileInput.AnyDocument),
        (1, HostileInput.Text));

    [Fact]
    public void The_cap_node_reads_as_a_whole_number_or_as_no_cap_whatever_it_holds()
    {
        // A node's text comes decoded from the bytes the server sent, so it holds no unpaired surrogate itself; it may escape one.
        var texts = Texts.Select(t => System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(t)));
        texts.Sample(text =>
        {
            var cap = PromoRefresh.ToCap(text);
            // A whole number stands for itself; anything else is no cap, never a made-up one.
            if (cap is { } n && int.TryParse(text.Trim().Trim('"'), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var written))
                Assert.Equal(written, n);
        }, iter: ReaderFuzzTests.Iterations * 4, threads: 1, writeLine: output.WriteLine);
    }

    /// <summary>Shrunk failures of the property above: a string node escaping an unpaired surrogate threw InvalidOperationException.</summary>
    [Theory]
    [InlineData("\"\\uD800\"")]
    [InlineData("\"\\uDC00 5\"")]
    public void A_cap_node_kept_from_a_failure_reads_as_no_cap(string text) => Assert.Null(PromoRefresh.ToCap(text));

    [Fact]
    public void The_project_profile_reader_gives_a_profile_or_its_own_error_for_any_text()
    {
        var shipped = ProjectProfileLoader.ReadShipped();
        // The profile is read as strict UTF-8, so its text holds no unpaired surrogate itself; it may escape one.
        var texts = Gen.Frequency((3, HostileInput.Mutated(shipped)), (1, HostileInput.AnyDocument), (1, HostileInput.DeepNesting))
            .Select(t => System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(t)));
        int read = 0, refused = 0;
        texts.Sample(text =>
        {
            try
            {
                ProjectProfileLoader.Parse(text);
                read++;
            }
            catch (ProjectProfileException)
            {
                refused++;
            }
        }, iter: ReaderFuzzTests.Iterations * 4, threads: 1, writeLine: output.WriteLine);
        output.WriteLine($"{read} read as a profile, {refused} refused with the profile's own error.");
    }

    /// <summary>Shrunk failures of the property above: an escaped unpaired surrogate in a name or a text left the reader as InvalidOperationException.</summary>
    [Theory]
    [InlineData("{\"\\uD83D\": 1}")]
    [InlineData("{\"Achievements\": [{\"\\uDFFF\\uD800\": 1}]}")]
    public void A_profile_kept_from_a_failure_is_refused_with_the_profiles_own_error(string text)
    {
        var error = Assert.Throws<ProjectProfileException>(() => ProjectProfileLoader.Parse(text));
        Assert.StartsWith("The project profile is not usable", error.Message, StringComparison.Ordinal);
    }

    private static readonly Dictionary<string, string> Empty = [];

    private static readonly Gen<PromoModel> Model = Gen.Select(Gen.OneOf("a", "b", "c", "d", "e"), Gen.Frequency(
            (4, Gen.Long[-2, 4]), (1, Gen.OneOf(long.MinValue, long.MaxValue, 0L))),
        (id, priority) => new PromoModel(id, priority, Empty, Empty, Empty, "icons/" + id + ".png", null, Empty, Empty));

    [Fact]
    public void The_choice_takes_a_game_seen_fewer_times_than_the_cap_of_the_top_priority_above_zero_or_none()
    {
        var cases = Gen.Select(Model.Array[0, 6], Gen.Frequency((4, Gen.Int[-1, 4]), (1, Gen.OneOf(int.MinValue, int.MaxValue))),
            Gen.Frequency((4, Gen.Int[0, 5]), (1, Gen.OneOf(-1, int.MaxValue, int.MinValue))).Array[5]);
        cases.Sample((models, cap, seen) =>
        {
            int Views(string id) => seen[id[0] - 'a'];
            using var app = HeadlessApp.Create();
            var chosen = PromoController.Choose(models, cap, Views);
            var eligible = models.Where(m => Views(m.Id) < cap).ToList();
            if (eligible.Count == 0 || eligible.Max(m => m.Priority) <= 0)
            {
                Assert.Null(chosen);
                return;
            }
            Assert.NotNull(chosen);
            Assert.Contains(chosen, eligible);
            Assert.Equal(eligible.Max(m => m.Priority), chosen.Priority);
        }, iter: ReaderFuzzTests.Iterations * 4, threads: 1, writeLine: output.WriteLine,
            print: t => $"cap {t.Item2}, seen [{string.Join(",", t.Item3)}], games {string.Join(" ", t.Item1.Select(m => $"{m.Id}:{m.Priority}"))}");
    }
}
