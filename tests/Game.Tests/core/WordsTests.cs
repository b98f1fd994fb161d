namespace Tarvik.Quindle.Tests.Core;

/// <summary>The game's own words: one word for a move and another for a slide in each language, and names of our own for the achievements and leaderboards.</summary>
public sealed class WordsTests
{
    private static readonly string[] MoveTerms = ["Moves", "BestMoves", "MinMoves", "MaxMoves", "AvgMoves", "ShareText", "ShareText.One", "InviteText", "InviteText.One", "Leaderboard.Minimum Moves"];

    // language, the stem of its word for a move (a press of a tile, however many tiles it slides), the stem of its word for one tile's slide
    [Theory]
    [InlineData("German", "Zug|Züg", "Verschiebung")]
    [InlineData("Russian", "ход|Ход", "сдвиг")]
    public void Moves_and_slides_each_keep_one_word_wherever_they_are_counted(string language, string move, string slide)
    {
        var table = LocalizationTable.Load(language);
        var moveWords = move.Split('|');
        foreach (var term in MoveTerms)
        {
            var text = table.Get(term);
            Assert.True(table.HasOwn(term) && moveWords.Any(text.Contains), $"{language} {term}: \"{text}\" does not say {move}");
            Assert.DoesNotContain(slide, text, StringComparison.OrdinalIgnoreCase);
        }

        var forms = new[] { "One", "Few", "Many", "Other" };
        foreach (var term in new[] { "YourSlides", "ShortestSlides" }.SelectMany(t => forms.Select(f => t + "." + f)).Where(table.HasOwn))
        {
            var text = table.Get(term);
            Assert.Contains(slide, text, StringComparison.OrdinalIgnoreCase);
            Assert.False(moveWords.Any(text.Contains), $"{language} {term}: \"{text}\" counts slides as moves");
        }
    }

    [Theory]
    [InlineData("German")]
    [InlineData("Russian")]
    public void Achievements_leaderboards_and_a_new_best_have_words_of_the_language_s_own(string language)
    {
        var table = LocalizationTable.Load(language);
        var english = LocalizationTable.Load("English");
        var ids = Constants.Achievements.All.Select(a => "Achievement." + a)
            .Concat(Constants.Leaderboards.All.Select(l => "Leaderboard." + l)).Append("NewBest");
        foreach (var term in ids)
        {
            Assert.True(table.HasOwn(term), $"{language} lacks {term}");
            Assert.NotEqual(english.Get(term), table.Get(term));
        }
    }
}
