namespace Tarvik;

/// <summary>The results of the won games; every field is 0 in a new record.</summary>
public class Statistics
{
    /// <summary>Games won.</summary>
    public int GamesCount { get; set; }

    /// <summary>Fewest moves of a won game; 0 while there is none.</summary>
    public int MinMoves { get; set; }

    public int MaxMoves { get; set; }

    /// <summary>Running average of the moves, in whole moves.</summary>
    public int AvgMoves { get; set; }

    /// <summary>Shortest time of a won game, in seconds; 0 while there is none.</summary>
    public float BestTime { get; set; }

    public float WorstTime { get; set; }

    public float AvgTime { get; set; }
}
