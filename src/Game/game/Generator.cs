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

    /// <summary>
    /// Whether sliding can bring the board to 1..15, 0. On a board of even width a slide across rows
    /// changes the inversion count by an odd amount and the empty row by one, so the parity of
    /// inversions plus the empty cell's row (from 1 at the top) is fixed; the solved board's is even.
    /// </summary>
    public static bool IsSolvable(int[] field)
    {
        var sum = 0;
        for (var i = 0; i < field.Length; i++)
        {
            var v = field[i];
            if (v == Constants.Field.EmptyTileNumber)
            {
                sum += i / Constants.Field.FieldWidth + 1;
                continue;
            }

            for (var j = i + 1; j < field.Length; j++)
            {
                if (field[j] != Constants.Field.EmptyTileNumber && field[j] < v) sum++;
            }
        }

        return sum % 2 == 0;
    }
}
