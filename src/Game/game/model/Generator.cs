using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>Deals boards: 16 numbers read row by row from the top left, 0 for the empty cell.</summary>
public static class Generator
{
    /// <summary>A random solvable board. About two draws on average.</summary>
    public static int[] GetField()
    {
        while (true)
        {
            var field = Generate();
            if (IsSolvable(field)) return field;
        }
    }

    /// <summary>A uniformly random arrangement of 0 to 15, solvable or not.</summary>
    public static int[] Generate()
    {
        var pool = new List<int>(Constants.Field.FieldSize);
        for (var n = 0; n < Constants.Field.FieldSize; n++) pool.Add(n);

        var field = new int[Constants.Field.FieldSize];
        for (var i = 0; i < field.Length; i++)
        {
            var k = RandomSource.Range(0, pool.Count);
            field[i] = pool[k];
            pool.RemoveAt(k);
        }

        return field;
    }

    /// <summary>Whether sliding can bring the board to 1..15, 0 (see <see cref="Board.IsSolvable"/>).</summary>
    public static bool IsSolvable(int[] field) => Board.IsSolvable(field);
}
