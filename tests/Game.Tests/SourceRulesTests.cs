using System.Text.RegularExpressions;

namespace Tarvik.Quindle.Tests;

/// <summary>Rules of the code's shape, read from the source: files that stay small, services handed in.</summary>
public sealed partial class SourceRulesTests
{
    /// <summary>Uses of the ambient runtime outside the engine; this figure may only ever be lowered.</summary>
    private const int MostAmbientRuntimeUses = 24;

    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Tilewick.slnx"))) return folder.FullName;
        throw new DirectoryNotFoundException("The repository's root was not found above the test assembly.");
    }

    private static IEnumerable<(string Path, string[] Lines)> Sources(params string[] folders) =>
        folders.SelectMany(f => Directory.EnumerateFiles(Path.Combine(Root, "src", f), "*.cs", SearchOption.AllDirectories))
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(p => (Path.GetRelativePath(Root, p), File.ReadAllLines(p)));

    [Fact]
    public void No_file_of_the_game_is_longer_than_400_lines()
    {
        var long_ = Sources("Game").Where(s => s.Lines.Length > 400).Select(s => $"{s.Path}: {s.Lines.Length}").ToList();

        Assert.True(long_.Count == 0, string.Join(Environment.NewLine, long_));
    }

    [Fact]
    public void No_code_takes_a_platform_service_for_its_local_stand_in()
    {
        var casts = Sources("Game", "Desktop")
            .SelectMany(s => s.Lines.Select((line, i) => (s.Path, Line: i + 1, Text: line)))
            .Where(l => StandInCast().IsMatch(l.Text))
            .Select(l => $"{l.Path}:{l.Line}: {l.Text.Trim()}").ToList();

        Assert.True(casts.Count == 0, string.Join(Environment.NewLine, casts));
    }

    [Fact]
    public void Only_the_game_session_sends_the_games_events_on_the_bus()
    {
        var senders = Sources("Game")
            .Where(s => s.Lines.Any(line => BusSend().IsMatch(line)))
            .Select(s => Path.GetFileName(s.Path)).ToList();

        Assert.Equal(["GameSession.cs"], senders);
    }

    [Fact]
    public void The_ambient_runtime_is_read_outside_the_engine_no_more_often_than_before()
    {
        var uses = Sources("Game", "Platform", "Desktop")
            .Sum(s => s.Lines.Where(line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal)).Sum(line => AmbientRuntime().Count(line)));

        Assert.True(uses <= MostAmbientRuntimeUses, $"Runtime.Current is read {uses} times outside the engine; at most {MostAmbientRuntimeUses}.");
    }

    [GeneratedRegex(@"\b(is|as)\s+(Tarvik\.Platform\.[\w.]+\.)?(Local[A-Z]\w*|TestAdNetwork)\b")]
    private static partial Regex StandInCast();

    [GeneratedRegex(@"\.Send\(GameEvent\.")]
    private static partial Regex BusSend();

    [GeneratedRegex(@"\bRuntime\.Current\b")]
    private static partial Regex AmbientRuntime();
}
