using Tarvik.Engine.Storage;
using Tarvik.Quindle;

namespace Tarvik;

/// <summary>
/// How the game's two records are laid out in the save store. The field order is part of the
/// saved-file format: change it only together with a reader for the old order.
/// </summary>
public static class SaveRecords
{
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
            },
            r => new GameState
            {
                Moves = r.ReadInt("Moves"),
                Time = r.ReadFloat("Time"),
                FieldState = r.ReadIntArray("FieldState"),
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
            },
            r => new Statistics
            {
                GamesCount = r.ReadInt("GamesCount"),
                MinMoves = r.ReadInt("MinMoves"),
                MaxMoves = r.ReadInt("MaxMoves"),
                AvgMoves = r.ReadInt("AvgMoves"),
                BestTime = r.ReadFloat("BestTime"),
                WorstTime = r.ReadFloat("WorstTime"),
                AvgTime = r.ReadFloat("AvgTime"),
            });
    }
}
