using Tarvik.Engine;
using Tarvik.Engine.Storage;

namespace Tarvik.Quindle;

/// <summary>One won game of the history: its moves and its time in seconds.</summary>
public readonly record struct WonGame(int Moves, float Time);

/// <summary>
/// The last <see cref="MaxGames"/> won games, oldest first, kept in the store's "History" file as
/// two arrays written in one save (moves, and times in hundredths of a second). A missing file, or
/// one whose arrays do not agree or hold impossible values, reads as an empty history; one that
/// holds more games than that gives its last <see cref="MaxGames"/>.
/// </summary>
public static class WinHistory
{
    public const int MaxGames = 50;

    /// <summary>The store file of the history.</summary>
    public const string FileName = "History";

    private sealed class Record
    {
        public int[] Moves { get; init; } = [];
        public int[] Hundredths { get; init; } = [];
    }

    /// <summary>The kept games, oldest first.</summary>
    public static IReadOnlyList<WonGame> Games
    {
        get
        {
            var store = Store;
            if (!store.KeyExists(FileName) || !store.TryLoad(FileName, out Record record)) return [];
            if (record.Moves.Length != record.Hundredths.Length) return [];
            var skip = Math.Max(0, record.Moves.Length - MaxGames);
            var moves = record.Moves.AsSpan(skip);
            var hundredths = record.Hundredths.AsSpan(skip);
            foreach (var m in moves) if (m < 0) return [];
            foreach (var t in hundredths) if (t < 0) return [];
            var games = new WonGame[moves.Length];
            for (var i = 0; i < games.Length; i++) games[i] = new WonGame(moves[i], hundredths[i] / 100f);
            return games;
        }
    }

    /// <summary>Adds a won game, dropping the oldest beyond <see cref="MaxGames"/>.</summary>
    public static void Add(int moves, float time)
    {
        if (moves < 0 || !float.IsFinite(time) || time < 0) return;
        var games = Games.ToList();
        games.Add(new WonGame(moves, time));
        if (games.Count > MaxGames) games.RemoveRange(0, games.Count - MaxGames);
        Write(games);
    }

    /// <summary>Forgets every game.</summary>
    public static void Clear() => Write([]);

    private static void Write(List<WonGame> games)
    {
        var record = new Record
        {
            Moves = [.. games.Select(g => g.Moves)],
            Hundredths = [.. games.Select(g => (int)Math.Min(int.MaxValue, Math.Round(g.Time * 100.0)))],
        };
        var runtime = Ambient;
        var store = runtime.Saves;
        runtime.StorageProblems.TryWrite(store.DataFolder, () => store.Save(FileName, record));
    }

    private static SaveFileStore Store => Ambient.Saves;

    // The one read of the ambient runtime: this static facade serves whichever runtime is current.
    private static Runtime Ambient => Runtime.Current;

    /// <summary>Registers the history's writer and reader; the composition root calls it for every runtime.</summary>
    internal static void RegisterRecord(SaveFileStore store) =>
        store.RegisterType<Record>(
            (w, r) =>
            {
                w.Write("Moves", r.Moves);
                w.Write("Hundredths", r.Hundredths);
            },
            r => new Record { Moves = r.ReadIntArray("Moves") ?? [], Hundredths = r.ReadIntArray("Hundredths") ?? [] });
}
