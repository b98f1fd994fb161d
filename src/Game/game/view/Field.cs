using System.Collections;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>
/// A press on the board as it goes: the tile pressed and its cell, the way it can slide into the
/// empty cell (<see cref="MoveDir.None"/> when it cannot), the run it takes along (the tiles strictly between
/// it and the empty cell, nearest the pressed tile first, then the pressed tile; empty when it
/// cannot move) and the pointer's travel along the move axis since the press.
/// </summary>
public readonly record struct Gesture(Tile Pressed, int Column, int Row, MoveDir Direction, IReadOnlyList<Tile> Run, float Travel);

/// <summary>
/// The playing board: sixteen tiles on a 4 x 4 grid, drawing the game session's board. It owns
/// the gesture: presses, drags and releases on the tiles become slides of the session, and the
/// tiles slide when the session says a move was made. A solved board is announced once its slide
/// has landed.
/// </summary>
public class Field : Component
{
    // Both thresholds are the same tenth of a tile, in single precision (26.800001).
    private const float MoveThreshold = Constants.Field.TileSize * Constants.Field.DragDistanceToMove;
    private const float TapThreshold = Constants.Field.TileSize * Constants.Field.ClickMaxDistanceToMove;

    private Tile[] _tiles = [];
    private GameSession? _session;
    private Gesture? _gesture;

    /// <summary>The tiles by number: <c>Tiles[n].Number == n</c>.</summary>
    public IReadOnlyList<Tile> Tiles => _tiles;

    /// <summary>The press being made, if any.</summary>
    public Gesture? Gesture => _gesture;

    /// <summary>Gives the field its sixteen tiles as the scene is built, ordered by number.</summary>
    public void Setup(Tile[] tiles)
    {
        if (tiles.Length != Constants.Field.FieldSize)
            throw new ArgumentException($"A field needs {Constants.Field.FieldSize} tiles, got {tiles.Length}.", nameof(tiles));
        for (var n = 0; n < tiles.Length; n++)
        {
            if (tiles[n].Number != n)
                throw new ArgumentException($"Tile {n} of the field has number {tiles[n].Number}.", nameof(tiles));
            tiles[n].Attach(this);
        }

        _tiles = tiles;
    }

    /// <summary>The running game whose board this field draws.</summary>
    public GameSession Session => _session ??= GameSession.Of(Runtime);

    protected override void OnCreate()
    {
        Session.LaidOut += LayOut;
        Session.Moved += Slid;
        // A board laid out before this field came alive is drawn now.
        if (Session.Board is { } board) LayOut(new BoardLayout(board, LayoutKind.Placed, false));
    }

    protected override void OnDestroy()
    {
        Session.LaidOut -= LayOut;
        Session.Moved -= Slid;
    }

    /// <summary>Rest x of a tile in column <paramref name="col"/>: -536, -268, 0, 268.</summary>
    public static float GetTileScreenXPos(int col) =>
        (col - Constants.Field.FieldLeftOffset) * Constants.Field.TileSize;

    /// <summary>Rest y of a tile in row <paramref name="row"/>: 268, 0, -268, -536.</summary>
    public static float GetTileScreenYPos(int row) =>
        (Constants.Field.FieldTopOffset - row) * Constants.Field.TileSize;

    /// <summary>
    /// The board of the running game. A move or layout takes effect on it at once, so this is
    /// right even while tiles still slide.
    /// </summary>
    public Board Board => Session.Board ?? throw new InvalidOperationException("The field has no board yet.");

    /// <summary>Lays out a board (16 numbers, row by row from the top left) and announces it if solved.</summary>
    public void SetState(int[] field, bool isReshuffle) => Session.LayOut(Board.FromArrangement(field), isReshuffle);

    /// <summary>
    /// The development run's test board. Ignored while a slide is under way or a win waits to be
    /// announced: a new board then would take the solving slide's win away.
    /// </summary>
    public void Cheat()
    {
        if (_winPending || _tiles.Any(t => t.IsSliding)) return;
        Session.LayOut(Board.FromArrangement(Constants.Field.CheatFieldState), false);
    }

    private bool _winPending;

    private void LayOut(BoardLayout layout)
    {
        _winPending = false;
        // A press held across a new layout was judged against the old board: void it, or its
        // release would slide a tile that is no longer beside the empty cell.
        _gesture = null;
        for (var index = 0; index < Constants.Field.FieldSize; index++) _tiles[layout.Board[index]].Init(index, layout.IsReshuffle);
        CheckWin();
    }

    // The session counted the move: the tiles of the run slide to their new cells.
    private void Slid(MoveResult move)
    {
        foreach (var number in move.Run)
        {
            var t = _tiles[number];
            t.MoveTile(GetMoveDir(t));
        }

        CheckWin();
    }

    /// <summary>The tile standing in the cell; null before the first board.</summary>
    public Tile? GetTileByPos(int column, int row) => Session.Board is { } board ? _tiles[board[column, row]] : null;

    /// <summary>The cell index of tile <paramref name="number"/>, row by row from the top left; its solved cell before the first board.</summary>
    internal int CellOf(int number) =>
        Session.Board is { } board ? board.IndexOf(number) : (number + Constants.Field.FieldSize - 1) % Constants.Field.FieldSize;

    /// <summary>The board as the tiles' cells stand, row by row from the top left (see <see cref="Board"/>).</summary>
    public int[] ReadBoard() => Board.ToArray();

    /// <summary>True when 1 to 15 stand in reading order and the empty cell is bottom right.</summary>
    public bool HasWon() => Session.Board is { IsSolved: true };

    public void CheckWin()
    {
        if (!HasWon()) return;
        _winPending = true;
        StartRoutine(WinRoutine());
    }

    // The win is announced once the solving slide has landed.
    private IEnumerator WinRoutine()
    {
        yield return Wait.Seconds(Constants.Animations.AnimDuration);
        _winPending = false;
        Session.AnnounceWin();
    }

    /// <summary>The way <paramref name="tile"/> can slide into the empty cell.</summary>
    public MoveDir GetMoveDir(Tile tile) => Board.DirectionOf(tile.Column, tile.Row);

    /// <summary>The run a press on <paramref name="tile"/> moves: the tiles strictly between it and the empty cell, nearest it first, then the tile itself.</summary>
    public IReadOnlyList<Tile> RunOf(Tile tile)
    {
        // The board gives the run from the empty cell out to the pressed tile.
        var run = Board.RunOf(tile.Column, tile.Row);
        if (run.IsEmpty) return [];
        var tiles = new Tile[run.Length];
        for (var i = 0; i < run.Length - 1; i++) tiles[i] = _tiles[run[run.Length - 2 - i]];
        tiles[^1] = tile;
        return tiles;
    }

    public void OnTileMouseDownHandler(Tile tile)
    {
        var (column, row) = (tile.Column, tile.Row);
        var direction = Board.DirectionOf(column, row);
        _gesture = new Gesture(tile, column, row, direction, direction == MoveDir.None ? [] : RunOf(tile), 0f);
    }

    /// <summary>One drag step; <paramref name="delta"/> is in the field's units.</summary>
    public void OnTileMouseDragHandler(Tile tile, Vector2 delta)
    {
        if (tile.IsAnimated || _gesture is not { } gesture || gesture.Pressed != tile) return;

        var filtered = GetMoveDir(tile) switch
        {
            MoveDir.Up or MoveDir.Down => new Vector2(0, delta.Y),
            MoveDir.Left or MoveDir.Right => new Vector2(delta.X, 0),
            _ => Vector2.Zero,
        };

        // Travel counts even where the tiles cannot follow, so a press that wanders is no tap.
        _gesture = gesture with { Travel = gesture.Travel + filtered.Length() };

        foreach (var t in gesture.Run)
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

    /// <summary>
    /// Release, and also the pointer leaving the tile: commits the move or lets the run fall back.
    /// A second release of the same press (the leave, then the real release) finds no gesture and
    /// only finishes the slides in flight.
    /// </summary>
    public void OnTileMouseUpHandler(Tile tile)
    {
        // Only the board's own slides: a screen sliding in or a counter elsewhere runs on.
        Runtime.Tweens.CompleteWithin(SceneObject);
        if (_gesture is not { } gesture || gesture.Pressed != tile) return;
        _gesture = null;

        var displacement = gesture.Direction is MoveDir.Left or MoveDir.Right
            ? tile.StartPos.X - tile.RectTransform.AnchoredPosition.X
            : tile.StartPos.Y - tile.RectTransform.AnchoredPosition.Y;

        var committed = gesture.Direction != MoveDir.None
            && (Math.Abs(displacement) > MoveThreshold || gesture.Travel < TapThreshold);
        if (committed)
        {
            AudioManager.Instance.PlaySfx(Constants.Sounds.Move, false);
            // The session counts and saves; its Moved slides the tiles.
            Session.Slide(gesture.Column, gesture.Row);
        }
        else
        {
            foreach (var t in gesture.Run) t.ReturnToStart();
        }
    }

    /// <summary>
    /// Slides into the empty cell the tile that can move <paramref name="direction"/> (Up moves the
    /// tile below the empty cell up), as a tap on it would: sound, move, announcement and win test.
    /// Returns false when no tile can move that way or the board is not laid out yet.
    /// </summary>
    public bool SlideToward(MoveDir direction)
    {
        if (Session.Board?.NeighbourMoving(direction) is not var (column, row)) return false;
        var tile = GetTileByPos(column, row);
        if (tile == null) return false;
        OnTileMouseDownHandler(tile);
        OnTileMouseUpHandler(tile);
        return true;
    }
}
