using System.Collections.Immutable;

namespace Tarvik.Quindle;

/// <summary>
/// One arrangement of the board, immutable: 16 cells read row by row from the top left, 0 for the
/// empty cell. The rules of the game live here (which tiles a press would move, sliding, solved),
/// so the field, the saved game, the statistics and the solver all agree on them.
/// </summary>
public sealed class Board : IEquatable<Board>
{
    private const int Width = Constants.Field.FieldWidth;
    private const int Size = Constants.Field.FieldSize;
    private const int Empty = Constants.Field.EmptyTileNumber;

    private readonly ImmutableArray<int> _cells;

    private Board(ImmutableArray<int> cells)
    {
        _cells = cells;
        EmptyIndex = cells.IndexOf(Empty);
    }

    /// <summary>1 to 15 in reading order, the empty cell bottom right.</summary>
    public static Board Solved { get; } = new([.. Enumerable.Range(1, Size - 1), Empty]);

    /// <summary>The cells, row by row from the top left.</summary>
    public ImmutableArray<int> Cells => _cells;

    /// <summary>The number in a cell; 0 for the empty one.</summary>
    public int this[int index] => _cells[index];

    /// <summary>The number in the cell at <paramref name="column"/>, <paramref name="row"/> (row 0 at the top).</summary>
    public int this[int column, int row] => _cells[row * Width + column];

    /// <summary>Index of the empty cell.</summary>
    public int EmptyIndex { get; }

    public int EmptyColumn => EmptyIndex % Width;

    public int EmptyRow => EmptyIndex / Width;

    /// <summary>True when 1 to 15 stand in reading order and the empty cell is bottom right.</summary>
    public bool IsSolved
    {
        get
        {
            for (var i = 0; i < Size; i++)
                if (_cells[i] != (i + 1) % Size) return false;
            return true;
        }
    }

    /// <summary>A copy of the cells, for saving.</summary>
    public int[] ToArray() => [.. _cells];

    /// <summary>
    /// Reads a board and says what is wrong with it: not 16 numbers, a number outside 0 to 15 or
    /// twice, or an arrangement that sliding can never solve. Saved and typed boards come through
    /// here before anything is built from them.
    /// </summary>
    public static bool TryParse(IReadOnlyList<int>? cells, out Board board, out string problem)
    {
        board = Solved;
        problem = Check(cells) ?? "";
        if (problem.Length > 0) return false;
        board = new Board([.. cells!]);
        return true;
    }

    /// <summary>
    /// Any arrangement of 0 to 15, solvable or not, for laying out what the game itself made (a
    /// dealt board, the test button's board). Saved or typed boards go through <see cref="TryParse"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The cells are not each of 0 to 15 once.</exception>
    public static Board FromArrangement(IReadOnlyList<int> cells)
    {
        var problem = CheckArrangement(cells);
        return problem is null ? new Board([.. cells]) : throw new ArgumentException(problem, nameof(cells));
    }

    /// <summary>The board of <paramref name="cells"/>; throws with the reason when it is not a solvable board.</summary>
    /// <exception cref="ArgumentException">The cells are not a solvable board.</exception>
    public static Board From(IReadOnlyList<int> cells) =>
        TryParse(cells, out var board, out var problem) ? board : throw new ArgumentException(problem, nameof(cells));

    /// <summary>What is wrong with <paramref name="cells"/> as a board, or null when it is a solvable one.</summary>
    public static string? Check(IReadOnlyList<int>? cells) =>
        CheckArrangement(cells) ?? (IsSolvable(cells!) ? null : "Sliding can never solve this arrangement.");

    private static string? CheckArrangement(IReadOnlyList<int>? cells)
    {
        if (cells is null) return "There is no board.";
        if (cells.Count != Size) return $"A board has {Size} numbers, this one {cells.Count}.";
        Span<bool> seen = stackalloc bool[Size];
        foreach (var n in cells)
        {
            if (n is < 0 or >= Size) return $"{n} is not a number of the board (0 to {Size - 1}).";
            if (seen[n]) return $"{n} stands twice on the board.";
            seen[n] = true;
        }

        return null;
    }

    /// <summary>
    /// Whether sliding can bring an arrangement of 0 to 15 to 1..15, 0: the solver's parity rule
    /// (inversions plus the empty cell's row, from 1 at the top, is even), so game and solver
    /// never disagree about a board.
    /// </summary>
    public static bool IsSolvable(IReadOnlyList<int> cells) =>
        cells is int[] array ? Solving.BoardCheck.IsSolvable(array) : Solving.BoardCheck.IsSolvable([.. cells]);

    /// <summary>The cell index of tile <paramref name="number"/>.</summary>
    public int IndexOf(int number) => _cells.IndexOf(number);

    /// <summary>
    /// The way the tile in a cell would slide: toward the empty cell when it shares its row or
    /// column, else <see cref="MoveDir.None"/> (the empty cell itself included).
    /// </summary>
    public MoveDir DirectionOf(int column, int row)
    {
        var dRow = row - EmptyRow;
        var dCol = column - EmptyColumn;
        if (dCol == 0) return dRow > 0 ? MoveDir.Up : dRow < 0 ? MoveDir.Down : MoveDir.None;
        if (dRow == 0) return dCol < 0 ? MoveDir.Right : MoveDir.Left;
        return MoveDir.None;
    }

    /// <summary>
    /// The tiles a press on the cell would move, the one beside the empty cell first, the pressed
    /// tile last; empty when the cell cannot move.
    /// </summary>
    public ImmutableArray<int> RunOf(int column, int row)
    {
        if (DirectionOf(column, row) == MoveDir.None) return [];
        var count = Math.Max(Math.Abs(column - EmptyColumn), Math.Abs(row - EmptyRow));
        var stepCol = Math.Sign(column - EmptyColumn);
        var stepRow = Math.Sign(row - EmptyRow);
        var run = ImmutableArray.CreateBuilder<int>(count);
        for (var i = 1; i <= count; i++) run.Add(this[EmptyColumn + i * stepCol, EmptyRow + i * stepRow]);
        return run.MoveToImmutable();
    }

    /// <summary>The board after a press on the cell; the same board when the cell cannot move.</summary>
    public Board Slide(int column, int row)
    {
        if (DirectionOf(column, row) == MoveDir.None) return this;
        var cells = _cells.ToBuilder();
        var stepCol = Math.Sign(column - EmptyColumn);
        var stepRow = Math.Sign(row - EmptyRow);
        int c = EmptyColumn, r = EmptyRow;
        while (c != column || r != row)
        {
            int nc = c + stepCol, nr = r + stepRow;
            cells[r * Width + c] = cells[nr * Width + nc];
            c = nc;
            r = nr;
        }

        cells[row * Width + column] = Empty;
        return new Board(cells.MoveToImmutable());
    }

    /// <summary>
    /// The cell of the tile that slides into the empty cell going <paramref name="direction"/>
    /// (Up slides the tile below the empty cell up); null when no tile stands there.
    /// </summary>
    public (int Column, int Row)? NeighbourMoving(MoveDir direction)
    {
        var (c, r) = direction switch
        {
            MoveDir.Up => (EmptyColumn, EmptyRow + 1),
            MoveDir.Down => (EmptyColumn, EmptyRow - 1),
            MoveDir.Left => (EmptyColumn + 1, EmptyRow),
            MoveDir.Right => (EmptyColumn - 1, EmptyRow),
            _ => (-1, -1),
        };
        return c is >= 0 and < Width && r is >= 0 and < Constants.Field.FieldHeight ? (c, r) : null;
    }

    public bool Equals(Board? other) => other is not null && _cells.AsSpan().SequenceEqual(other._cells.AsSpan());

    public override bool Equals(object? obj) => obj is Board other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var n in _cells) hash.Add(n);
        return hash.ToHashCode();
    }

    /// <summary>The 16 numbers separated by spaces, as the solver tool reads them.</summary>
    public override string ToString() => string.Join(' ', _cells);
}
