using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Tweens;

namespace Tarvik.Quindle;

/// <summary>
/// A small board that plays itself while a loading screen is up: every 0.7 s one tile beside the
/// empty cell slides into it, never the one that slid last. Sends no events and stores nothing.
/// </summary>
public sealed class LoadingAnimator : Component
{
    private const int Width = Constants.Field.FieldWidth;

    private List<SceneObject> _tiles = [];
    private int[] _field = new int[Constants.Field.FieldSize];
    private int _zeroRow;
    private int _zeroColumn;
    private int _prevTile;
    private Routine? _moveRoutine;
    private Tween? _moveTween;
    private readonly List<int> _movable = new(4);

    /// <summary>The tile pictures by number; element 0 is the empty cell's object. Set in the scene.</summary>
    public void Setup(IReadOnlyList<SceneObject> tiles)
    {
        if (tiles.Count != Constants.Field.FieldSize)
            throw new ArgumentException($"The loading board needs {Constants.Field.FieldSize} tiles, got {tiles.Count}.", nameof(tiles));
        _tiles = [.. tiles];
    }

    /// <summary>The animator's own board, row by row from the top left.</summary>
    internal IReadOnlyList<int> Field => _field;

    /// <summary>The tile that slid last; 0 before the first slide.</summary>
    internal int PrevTile => _prevTile;

    /// <summary>Layout position of a cell: the top-left cell at (0, 0), one cell 268 units, y down.</summary>
    public static Vector2 CellPosition(int column, int row) =>
        new(Constants.Field.TileSize * column, -Constants.Field.TileSize * row);

    protected override void OnStart()
    {
        _field = Generator.GetField();
        for (var i = 0; i < _field.Length; i++)
            _tiles[_field[i]].RectTransform.AnchoredPosition = CellPosition(i % Width, i / Width);
        _moveRoutine = StartRoutine(MoveRoutine());
    }

    protected override void OnDestroy()
    {
        if (_moveRoutine is { IsRunning: true }) StopRoutine(_moveRoutine);
        // The tile stays where it stopped.
        if (_moveTween is { IsActive: true }) _moveTween.Kill();
    }

    private IEnumerator MoveRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(Constants.Animations.LoadingMovePeriod);
            var movable = GetMovableTiles();
            int pick;
            do pick = movable[RandomSource.Range(0, movable.Count)];
            while (pick == _prevTile);
            MoveTile(pick);
        }
    }

    /// <summary>The numbers below, above, right of and left of the empty cell, where there are cells.</summary>
    internal List<int> GetMovableTiles()
    {
        var zero = Array.IndexOf(_field, Constants.Field.EmptyTileNumber);
        _zeroRow = zero / Width;
        _zeroColumn = zero % Width;
        _movable.Clear();
        if (_zeroRow < Constants.Field.FieldHeight - 1) _movable.Add(_field[zero + Width]);
        if (_zeroRow > 0) _movable.Add(_field[zero - Width]);
        if (_zeroColumn < Width - 1) _movable.Add(_field[zero + 1]);
        if (_zeroColumn > 0) _movable.Add(_field[zero - 1]);
        return _movable;
    }

    private void MoveTile(int tile)
    {
        _prevTile = tile;
        var from = Array.IndexOf(_field, tile);
        var to = _zeroRow * Width + _zeroColumn;
        _moveTween = _tiles[tile].RectTransform.TweenAnchorPos(CellPosition(_zeroColumn, _zeroRow), Constants.Animations.LoadingMoveDuration);
        _field[from] = Constants.Field.EmptyTileNumber;
        _field[to] = tile;
    }
}
