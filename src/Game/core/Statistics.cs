namespace Tarvik;

/// <summary>The results of the won games; every field is 0 in a new record.</summary>
public class Statistics
{
    /// <summary>Games won.</summary>
    public int GamesCount { get; set; }

    /// <summary>Fewest moves of a won game; 0 while there is none.</summary>
    public int MinMoves { get; set; }

    public int MaxMoves { get; set; }

    /// <summary>The mean of the moves, rounded to whole moves (from <see cref="MovesSum"/>).</summary>
    public int AvgMoves { get; set; }

    /// <summary>Shortest time of a won game, in seconds; 0 while there is none.</summary>
    public float BestTime { get; set; }

    public float WorstTime { get; set; }

    public float AvgTime { get; set; }

    /// <summary>
    /// The exact sum of the moves of the games won, kept so the mean does not drift; -1 when not
    /// known (a record written before it was kept), and then taken as <see cref="AvgMoves"/> x <see cref="GamesCount"/>.
    /// </summary>
    public long MovesSum { get; set; } = -1;

    /// <summary>The sum of the moves, known or estimated from the rounded mean.</summary>
    public long KnownMovesSum() => MovesSum >= 0 ? MovesSum : (long)Math.Max(AvgMoves, 0) * Math.Max(GamesCount, 0);
}
