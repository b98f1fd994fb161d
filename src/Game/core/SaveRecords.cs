using Tarvik.Engine.Storage;
using Tarvik.Quindle;

namespace Tarvik;

/// <summary>
/// How the game's two records are laid out in the save store. The field order is part of the
/// saved-file format: change it only together with a reader for the old order.
/// </summary>
/// <remarks>
/// The readers take only values a game can reach: a count of 0 or more, a time from 0 to
/// <see cref="MaxSeconds"/>, a board that can be played. Anything else (a hand edit, say) is a
/// damaged value: the store keeps a copy of the file, says so once, and the value reads as missing.
/// </remarks>
public static class SaveRecords
{
    /// <summary>Longest time a saved game or result may hold: 10 million seconds, about 115 days.</summary>
    public const float MaxSeconds = 1e7f;

    /// <summary>Registers the writer and reader pairs of <see cref="GameState"/> and <see cref="Statistics"/>.</summary>
    public static void Register(SaveFileStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterType<GameState>(
            (w, s) =>
            {
                w.Write("Moves", s.Moves);
                w.Write("Time", s.Time);
                w.Write("FieldState", s.FieldState);
                w.Write("Slides", s.Slides);
                w.Write("Shortest", s.Shortest);
                if (s.StartField is { } start) w.Write("StartField", start);
            },
            // The running game is one value: its moves and time belong to its board, and a game
            // whose clock read as 0 would make a best time of it. Any bad part deals a new game.
            r =>
            {
                var board = Board(r.ReadIntArray("FieldState"), "FieldState");
                return new GameState
                {
                    Moves = Count(r.ReadInt("Moves"), "Moves"),
                    Time = Seconds(r.ReadFloat("Time"), "Time"),
                    FieldState = board?.ToArray(),
                    // Files written before these were kept have neither: the count and the deal's length are unknown.
                    Slides = Known(r.ReadOrDefault("Slides", -1), "Slides", int.MaxValue),
                    Shortest = Known(r.ReadOrDefault("Shortest", -1), "Shortest", MaxShortest),
                    // Only the replay after the win needs it: a bad one is dropped on its own and the game goes on.
                    StartField = r.Field("StartField", f => Board(f.ReadOrDefault<int[]?>("StartField", null), "StartField")?.ToArray(), null),
                    // Checked once, here: whoever builds the game from the record takes this board.
                    Board = board,
                };
            });

        store.RegisterType<Statistics>(
            (w, s) =>
            {
                w.Write("GamesCount", s.GamesCount);
                w.Write("MinMoves", s.MinMoves);
                w.Write("MaxMoves", s.MaxMoves);
                w.Write("AvgMoves", s.AvgMoves);
                w.Write("BestTime", s.BestTime);
                w.Write("WorstTime", s.WorstTime);
                w.Write("AvgTime", s.AvgTime);
                // Beside the record's keys: the mean of the moves comes from it, not from the rounded average.
                w.Write("MovesSum", s.KnownMovesSum());
            },
            // Each value on its own: one bad one reads as its default and the record's others stay.
            r => KnowSum(new Statistics
            {
                GamesCount = r.Field("GamesCount", f => Count(f.ReadInt("GamesCount"), "GamesCount"), 0),
                MinMoves = r.Field("MinMoves", f => Count(f.ReadInt("MinMoves"), "MinMoves"), 0),
                MaxMoves = r.Field("MaxMoves", f => Count(f.ReadInt("MaxMoves"), "MaxMoves"), 0),
                AvgMoves = r.Field("AvgMoves", f => Count(f.ReadInt("AvgMoves"), "AvgMoves"), 0),
                BestTime = r.Field("BestTime", f => Seconds(f.ReadFloat("BestTime"), "BestTime"), 0f),
                WorstTime = r.Field("WorstTime", f => Seconds(f.ReadFloat("WorstTime"), "WorstTime"), 0f),
                AvgTime = r.Field("AvgTime", f => Seconds(f.ReadFloat("AvgTime"), "AvgTime"), 0f),
                // A record written before the sum was kept has none: it is taken from the average.
                MovesSum = r.Field("MovesSum", f => Sum(f.ReadOrDefault("MovesSum", -1L)), -1L),
            }));
    }

    // The sum is taken from the average as the record is read, so every read of one file agrees,
    // whether or not a write has since put the sum beside the average.
    private static Statistics KnowSum(Statistics s)
    {
        s.MovesSum = s.KnownMovesSum();
        return s;
    }

    /// <summary>
    /// Whether <paramref name="board"/> can be laid out and played: 16 cells holding each of 0 to
    /// 15 once, in an arrangement that can be solved (see <see cref="Quindle.Board.Check"/>).
    /// </summary>
    public static bool IsPlayableBoard(int[] board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return Quindle.Board.Check(board) is null;
    }

    /// <summary>No arrangement of the board needs more slides than this.</summary>
    public const int MaxShortest = 80;

    private static int Known(int value, string name, int max) =>
        value is >= -1 && value <= max ? value : throw new InvalidDataException($"{name} is {value}; it is -1 (unknown) or 0 to {max}.");

    private static long Sum(long value) =>
        value >= -1 ? value : throw new InvalidDataException($"MovesSum is {value}; a sum of moves cannot be negative.");

    private static int Count(int value, string name) =>
        value >= 0 ? value : throw new InvalidDataException($"{name} is {value}; a count cannot be negative.");

    private static float Seconds(float value, string name) =>
        float.IsFinite(value) && value is >= 0 and <= MaxSeconds
            ? value
            : throw new InvalidDataException($"{name} is {value}; a time is 0 to {MaxSeconds} seconds.");

    // No board at all is a state without one, as a new record has; a board that is there must be playable.
    private static Quindle.Board? Board(int[]? cells, string name) =>
        cells is null ? null
        : Quindle.Board.TryParse(cells, out var board, out var problem) ? board
        : throw new InvalidDataException($"{name} is not a board that can be played: {problem}");
}
