using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Tweens;

namespace Tarvik.Quindle;

/// <summary>
/// One of the sixteen pieces of the field, a view only: it shows its number, stands in the cell the
/// board gives it and slides between cells. What a press, drag or release means is the field's
/// gesture; the tile hands the field every pointer event.
/// </summary>
public class Tile : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerExitHandler
{
    private Label? _text;
    private int _number;
    private Vector2 _startPos;
    private Tween? _slide;
    private Field? _field;

    /// <summary>0 to 15; 0 is the empty tile.</summary>
    public int Number => _number;

    /// <summary>The logical row, from the top, as the board has it: it changes when a move is decided, before any slide.</summary>
    public int Row => Cell / Constants.Field.FieldWidth;

    /// <summary>The logical column, from the left.</summary>
    public int Column => Cell % Constants.Field.FieldWidth;

    private int Cell => _field?.CellOf(_number) ?? (_number + Constants.Field.FieldSize - 1) % Constants.Field.FieldSize;

    /// <summary>True while a slide of this tile runs.</summary>
    public bool IsAnimated { get; set; }

    /// <summary>The rest position in the field's units.</summary>
    public Vector2 StartPos
    {
        get => _startPos;
        set => _startPos = value;
    }

    /// <summary>Gives the tile its number and the label that shows it, as the scene is built.</summary>
    public void Setup(int number, Label? text)
    {
        _number = number;
        _text = text;
    }

    /// <summary>The field whose board says where this tile stands.</summary>
    internal void Attach(Field field) => _field = field;

    protected override void OnCreate()
    {
        _startPos = RectTransform.AnchoredPosition;
        if (_text != null) _text.Text = _number.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The empty cell is a tile too, so that moves are swaps; it is never seen nor touched.
        if (_number == Constants.Field.EmptyTileNumber) SceneObject.SetActive(false);
    }

    /// <summary>
    /// Places the tile in cell <paramref name="index"/> (row by row from the top left): the cell is
    /// taken at once, the slide there lasts longer for a new board.
    /// </summary>
    public void Init(int index, bool isReshuffle)
    {
        var target = new Vector2(Field.GetTileScreenXPos(index % Constants.Field.FieldWidth), Field.GetTileScreenYPos(index / Constants.Field.FieldWidth));
        var duration = isReshuffle
            ? Constants.Animations.AnimDuration * Constants.Animations.ReshuffleDurMultiplier
            : Constants.Animations.AnimDuration;

        StopSlide();
        IsAnimated = true;
        _slide = RectTransform.TweenAnchorPos(target, duration).SetEase(Ease.Linear).OnComplete(() =>
        {
            RectTransform.AnchoredPosition = target;
            IsAnimated = false;
            _startPos = RectTransform.AnchoredPosition;
        });
    }

    /// <summary>Slides the tile to the cell its <see cref="Row"/> and <see cref="Column"/> already name.</summary>
    public void MoveTile(MoveDir dir)
    {
        StopSlide();
        var current = RectTransform.AnchoredPosition;
        var end = dir is MoveDir.Left or MoveDir.Right
            ? new Vector2(Field.GetTileScreenXPos(Column), current.Y)
            : new Vector2(current.X, Field.GetTileScreenYPos(Row));

        IsAnimated = true;
        _startPos = end;
        SlideTo(end, Constants.Animations.AnimDuration, settleOnKill: true);
    }

    /// <summary>Slides back to <see cref="StartPos"/>, taking as long as the distance needs.</summary>
    internal void ReturnToStart()
    {
        StopSlide();
        var end = _startPos;
        var duration = Vector2.Distance(RectTransform.AnchoredPosition, end) / Constants.Field.TileSize * Constants.Animations.AnimDuration;

        IsAnimated = true;
        SlideTo(end, duration, settleOnKill: false);
    }

    private void SlideTo(Vector2 end, float duration, bool settleOnKill)
    {
        void Settle()
        {
            RectTransform.AnchoredPosition = end;
            IsAnimated = false;
        }

        var slide = RectTransform.TweenAnchorPos(end, duration).SetEase(Ease.Linear).OnComplete(Settle);
        if (settleOnKill) slide.OnKill(Settle);
        _slide = slide;
    }

    /// <summary>Whether the tile is on its way to a cell.</summary>
    public bool IsSliding => _slide is { IsActive: true };

    // A new slide replaces the one in flight: two tweens on one position would fight, and the older
    // one's completion would put the tile back where it no longer belongs.
    private void StopSlide()
    {
        var previous = _slide;
        _slide = null;
        if (previous is { IsActive: true }) previous.Kill();
    }

    public virtual void OnPointerDown(PointerEventData eventData) => _field?.OnTileMouseDownHandler(this);

    /// <summary>
    /// Hands the field the pointer's movement in the field's own units, so that a dragged tile stays
    /// under the pointer whatever the canvas scale or the board's rotation.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        var board = SceneObject.Parent?.RectTransform;
        var delta = board != null ? board.ScreenToLocalVector(eventData.Delta) : eventData.Delta;
        _field?.OnTileMouseDragHandler(this, delta);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _field?.OnTileMouseUpHandler(this);

    public virtual void OnPointerExit(PointerEventData eventData) => _field?.OnTileMouseUpHandler(this);
}
