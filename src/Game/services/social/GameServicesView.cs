using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Platform.GameServices;
using Tarvik.Quindle;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The local game services' own views over the game: the profile's achievements with the
/// percent the services keep for each, or the leaderboards with the player's best score.
/// </summary>
internal sealed partial class GameServicesView : OverlayCard
{
    private const float Width = 900;
    private const float Row = 92;

    /// <summary>The rows shown: a name and its value.</summary>
    internal List<(string Name, string Value)> Rows { get; } = [];

    /// <summary>Which view this is: "Achievements" or "Leaderboards".</summary>
    internal string Kind { get; private set; } = "";

    public static void PresentAchievements(ServicesRecords records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var rows = AppController.Profile.Achievements
            .Select(a => (NameOf("Achievement.", a.Id), Percent(records.Achievements.TryGetValue(a.GsId, out var p) ? p : 0)))
            .ToList();
        Present("Achievements", rows);
    }

    public static void PresentLeaderboards(ServicesRecords records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var rows = AppController.Profile.Leaderboards
            .Select(l => (NameOf("Leaderboard.", l.Id), records.Scores.TryGetValue(l.GsId, out var score) ? Score(l.Id, score) : "–"))
            .ToList();
        Present("Leaderboards", rows);
    }

    private static void Present(string kind, List<(string Name, string Value)> rows)
    {
        var height = 330 + Math.Max(1, rows.Count) * Row;
        Show<GameServicesView>(kind + " View", new Vector2(Width, height), (view, card) => view.Build(card, kind, rows));
    }

    private void Build(SceneObject card, string kind, List<(string Name, string Value)> rows)
    {
        Kind = kind;
        Rows.AddRange(rows);
        Title(card, Localization.Get(kind), -80);
        for (var i = 0; i < rows.Count; i++)
        {
            var y = -180 - i * Row;
            Text(card, "Name " + i, rows[i].Name, 42, Palette.Ink, Top, new Vector2(-130, y), new Vector2(560, Row), alignment: TextAnchor.MiddleLeft);
            Text(card, "Value " + i, rows[i].Value, 42, Palette.AccentText, Top, new Vector2(300, y), new Vector2(220, Row), FontStyle.Bold, TextAnchor.MiddleRight);
        }

        var done = TextButton(card, "Done", Localization.Get("Done"), Palette.Accent, Bottom, new Vector2(0, 100), new Vector2(420, 120));
        done.Button.Clicked += Close;
        done.Button.SceneObject.AddComponent<Tarvik.UI.DefaultButton>();
    }

    private static string Percent(double value) => string.Format(CultureInfo.InvariantCulture, "{0:0} %", Math.Floor(value));

    private static string Score(string leaderboard, long score) =>
        leaderboard == Constants.Leaderboards.FastestTime ? StatisticsManager.GetTimeString(score) : score.ToString(CultureInfo.InvariantCulture);

    /// <summary>An achievement's or leaderboard's name in the player's language; one the tables lack reads as its id, spaced.</summary>
    private static string NameOf(string kind, string id)
    {
        var name = Localization.Get(kind + id);
        return name == kind + id ? Readable(id) : name;
    }

    /// <summary>"QuickFinger" reads "Quick Finger".</summary>
    private static string Readable(string id) => Words().Replace(id, " $1").Trim();

    [GeneratedRegex("(?<=[a-z])([A-Z])")]
    private static partial Regex Words();
}
