using System.Collections;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>
/// The playing board: sixteen tiles on a 4 x 4 grid. Turns presses, drags and releases on the
/// tiles into moves, announces each move and a solved board on the event bus.
/// </summary>
public class Field : Component
{
    // Both thresholds are the same tenth of a tile, in single precision (26.800001).
    private const float MoveThreshold = Constants.Field.TileSize * Constants.Field.DragDistanceToMove;
    private const float TapThreshold = Constants.Field.TileSize * Constants.Field.ClickMaxDistanceToMove;

    private Tile? _emptyTile;
    private Tile[] _tiles = [];
    private float _dragDistanceSum;

    /// <summary>The tiles by number: <c>Tiles[n].Number == n</c>.</summary>
    public IReadOnlyList<Tile> Tiles => _tiles;

    /// <summary>Gives the field its sixteen tiles as the scene is built, ordered by number.</summary>
    public void Setup(Tile[] tiles)
    {
        if (tiles.Length != Constants.Field.FieldSize)
            throw new ArgumentException($"A field needs {Constants.Field.FieldSize} tiles, got {tiles.Length}.", nameof(tiles));
        for (var n = 0; n < tiles.Length; n++)
        {
            if (tiles[n].Number != n)
                throw new ArgumentException($"Tile {n} of the field has number {tiles[n].Number}.", nameof(tiles));
        }

        _tiles = tiles;
    }

    /// <summary>Rest x of a tile in column <paramref name="col"/>: -536, -268, 0, 268.</summary>
    public static float GetTileScreenXPos(int col) =>
        (col - Constants.Field.FieldLeftOffset) * Constants.Field.TileSize;

    /// <summary>Rest y of a tile in row <paramref name="row"/>: 268, 0, -268, -536.</summary>
    public static float GetTileScreenYPos(int row) =>
        (Constants.Field.FieldTopOffset - row) * Constants.Field.TileSize;

    /// <summary>Lays out a board (16 numbers, row by row from the top left) and announces it if solved.</summary>
    public void SetState(int[] field, bool isReshuffle)
    {
        LayOut(field, isReshuffle);
        CheckWin();
    }

    /// <summary>Lays out the board one slide from solved, for testing the win.</summary>
    public void Cheat() => LayOut(Constants.Field.CheatFieldState, false);

    private void LayOut(int[] field, bool isReshuffle)
    {
        for (var index = 0; index < Constants.Field.FieldSize; index++)
        {
            var tile = _tiles[field[index]];
            // A press held across a new layout was judged against the old board: void it, or its
            // release would slide a tile that is no longer beside the empty cell.
            tile.Movability = MoveDir.None;
            tile.Init(index, isReshuffle, OnTileMouseDownHandler, OnTileMouseUpHandler, OnTileMouseDragHandler);
        }

        _emptyTile = _tiles[Constants.Field.EmptyTileNumber];
    }

    /// <summary>The first tile, by number, standing in the cell; null when none does.</summary>
    public Tile? GetTileByPos(int column, int row)
    {
        foreach (var tile in _tiles)
        {
            if (tile.Column == column && tile.Row == row) return tile;
        }

        return null;
    }

    /// <summary>True when 1 to 15 stand in reading order and the empty cell is bottom right.</summary>
    /// <summary>
    /// The board as the tiles' cells stand, row by row from the top left. The cells are taken at
    /// once when a move or layout is decided, so this is right even while tiles still slide.
    /// </summary>
    public int[] ReadBoard()
    {
        var board = new int[Constants.Field.FieldSize];
        for (var i = 0; i < board.Length; i++)
        {
            board[i] = GetTileByPos(i % Constants.Field.FieldWidth, i / Constants.Field.FieldWidth)?.Number
                ?? Constants.Field.EmptyTileNumber;
        }

        return board;
    }

    public bool HasWon()
    {
        foreach (var tile in _tiles)
        {
            if (tile.Number != (tile.Row * Constants.Field.FieldWidth + tile.Column + 1) % Constants.Field.FieldSize) return false;
        }

        return _tiles.Length == Constants.Field.FieldSize;
    }

    public void CheckWin()
    {
        if (HasWon()) StartRoutine(WinRoutine());
    }

    private static IEnumerator WinRoutine()
    {
        yield return Wait.Seconds(Constants.Animations.AnimDuration);
        EventController.Send(GameEvent.Win, EventController.NoParameters);
    }

    private Tile EmptyTile => _emptyTile ?? throw new InvalidOperationException("The field has no board yet.");

    /// <summary>The way <paramref name="tile"/> can slide into the empty cell.</summary>
    public MoveDir GetMoveDir(Tile tile)
    {
        var dRow = tile.Row - EmptyTile.Row;
        var dCol = tile.Column - EmptyTile.Column;
        if (dCol == 0) return dRow > 0 ? MoveDir.Up : dRow < 0 ? MoveDir.Down : MoveDir.None;
        if (dRow == 0) return dCol < 0 ? MoveDir.Right : MoveDir.Left;
        return MoveDir.None;
    }

    /// <summary>Fills the run: the tiles strictly between the pressed tile and the empty cell, nearest the pressed tile first, then the pressed tile.</summary>
    public void SetTilesToMove(Tile tile)
    {
        var dCol = tile.Column - EmptyTile.Column;
        var dRow = tile.Row - EmptyTile.Row;
        var count = Math.Max(Math.Abs(dCol), Math.Abs(dRow));

        tile.TilesToMove.Clear();
        for (var i = 1; i < count; i++)
        {
            var between = GetTileByPos(tile.Column - i * dCol / count, tile.Row - i * dRow / count);
            if (between != null) tile.TilesToMove.Add(between);
        }

        tile.TilesToMove.Add(tile);
    }

    public void OnTileMouseDownHandler(Tile tile)
    {
        tile.Movability = GetMoveDir(tile);
        // An unmovable tile keeps the run of its last press; only movable presses refill it.
        if (tile.Movability != MoveDir.None) SetTilesToMove(tile);
        _dragDistanceSum = 0;
    }

    /// <summary>One drag step; <paramref name="delta"/> is in the field's units.</summary>
    public void OnTileMouseDragHandler(Tile tile, Vector2 delta)
    {
        if (tile.IsAnimated) return;

        var filtered = GetMoveDir(tile) switch
        {
            MoveDir.Up or MoveDir.Down => new Vector2(0, delta.Y),
            MoveDir.Left or MoveDir.Right => new Vector2(delta.X, 0),
            _ => Vector2.Zero,
        };

        // Travel counts even where the tiles cannot follow, so a press that wanders is no tap.
        _dragDistanceSum += filtered.Length();

        foreach (var t in tile.TilesToMove)
        {
            var position = t.RectTransform.AnchoredPosition + filtered;
            var start = t.StartPos;
            const float cell = Constants.Field.TileSize;
            switch (GetMoveDir(t))
            {
                case MoveDir.Up: position.Y = Math.Clamp(position.Y, start.Y, start.Y + cell); break;
                case MoveDir.Down: position.Y = Math.Clamp(position.Y, start.Y - cell, start.Y); break;
                case MoveDir.Left: position.X = Math.Clamp(position.X, start.X - cell, start.X); break;
                case MoveDir.Right: position.X = Math.Clamp(position.X, start.X, start.X + cell); break;
                default: filtered = Vector2.Zero; break;
            }

            t.RectTransform.AnchoredPosition = position;
        }
    }

    /// <summary>Release, and also the pointer leaving the tile: commits the move or lets the run fall back.</summary>
    public void OnTileMouseUpHandler(Tile tile)
    {
        Runtime.Current.Tweens.CompleteAll();

        var displacement = tile.Movability is MoveDir.Left or MoveDir.Right
            ? tile.StartPos.X - tile.RectTransform.AnchoredPosition.X
            : tile.StartPos.Y - tile.RectTransform.AnchoredPosition.Y;

        var committed = tile.Movability != MoveDir.None
            && (Math.Abs(displacement) > MoveThreshold || _dragDistanceSum < TapThreshold);
        if (committed)
        {
            AudioManager.Instance.PlaySfx(Constants.Sounds.Move, false);
            MoveTiles(tile);
        }
        else
        {
            MoveTilesBackward(tile);
        }

        tile.Movability = MoveDir.None;
    }

    /// <summary>Slides the run one cell each toward the empty cell, then announces the move.</summary>
    public void MoveTiles(Tile tile)
    {
        if (tile.Movability == MoveDir.None) return;

        var empty = EmptyTile;
        var dCol = tile.Column - empty.Column;
        var dRow = tile.Row - empty.Row;
        var count = Math.Max(Math.Abs(dCol), Math.Abs(dRow));
        var stepCol = dCol / count;
        var stepRow = dRow / count;

        for (var i = 0; i < count; i++)
        {
            var t = GetTileByPos(empty.Column + stepCol, empty.Row + stepRow);
            if (t == null) break;
            (t.Row, empty.Row) = (empty.Row, t.Row);
            (t.Column, empty.Column) = (empty.Column, t.Column);
            t.MoveTile(GetMoveDir(t));
        }

        EventController.Send(GameEvent.Move, EventController.NoParameters);
        CheckWin();
    }

    /// <summary>Returns the run of <paramref name="tile"/> to rest.</summary>
    public void MoveTilesBackward(Tile tile)
    {
        foreach (var t in tile.TilesToMove) t.ReturnToStart();
    }
}
