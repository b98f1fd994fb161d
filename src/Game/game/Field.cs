using System.Collections;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>
/// The playing board: sixteen tiles on a 4 x 4 grid, drawing the game session's board. Turns
/// presses, drags and releases on the tiles into slides of the session, animates them, and
/// announces each move on the event bus; a solved board is announced once its slide has landed.
/// </summary>
public class Field : Component
{
    // Both thresholds are the same tenth of a tile, in single precision (26.800001).
    private const float MoveThreshold = Constants.Field.TileSize * Constants.Field.DragDistanceToMove;
    private const float TapThreshold = Constants.Field.TileSize * Constants.Field.ClickMaxDistanceToMove;

    private Tile[] _tiles = [];
    private GameSession? _session;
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
            tiles[n].Attach(this);
        }

        _tiles = tiles;
    }

    /// <summary>The running game whose board this field draws.</summary>
    public GameSession Session => _session ??= GameSession.Of(Runtime);

    protected override void OnCreate()
    {
        Session.LaidOut += LayOut;
        // A board laid out before this field came alive is drawn now.
        if (Session.Board is { } board) LayOut(board, false);
    }

    protected override void OnDestroy() => Session.LaidOut -= LayOut;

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

    /// <summary>Lays out the board one slide from solved, for testing the win.</summary>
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

    private void LayOut(Board board, bool isReshuffle)
    {
        _winPending = false;
        for (var index = 0; index < Constants.Field.FieldSize; index++)
        {
            var tile = _tiles[board[index]];
            // A press held across a new layout was judged against the old board: void it, or its
            // release would slide a tile that is no longer beside the empty cell.
            tile.Movability = MoveDir.None;
            tile.Init(index, isReshuffle, OnTileMouseDownHandler, OnTileMouseUpHandler, OnTileMouseDragHandler);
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

    /// <summary>Fills the run: the tiles strictly between the pressed tile and the empty cell, nearest the pressed tile first, then the pressed tile.</summary>
    public void SetTilesToMove(Tile tile)
    {
        // The board gives the run from the empty cell out to the pressed tile.
        var run = Board.RunOf(tile.Column, tile.Row);
        tile.TilesToMove.Clear();
        for (var i = run.Length - 2; i >= 0; i--) tile.TilesToMove.Add(_tiles[run[i]]);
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
        // Only the board's own slides: a screen sliding in or a counter elsewhere runs on.
        Runtime.Tweens.CompleteWithin(SceneObject);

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
        _dragDistanceSum = 0;
        OnTileMouseUpHandler(tile);
        return true;
    }

    /// <summary>Slides the run one cell each toward the empty cell, then announces the move.</summary>
    public void MoveTiles(Tile tile)
    {
        if (tile.Movability == MoveDir.None) return;

        // The session decides and counts; the tiles of the run then slide to their new cells.
        var run = Session.Slide(tile.Column, tile.Row);
        if (run.IsEmpty) return;
        foreach (var number in run)
        {
            var t = _tiles[number];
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
