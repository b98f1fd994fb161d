using System.Numerics;

namespace Tarvik.Engine;

/// <summary>Where an object stands on screen, for keeping it there while it changes parent.</summary>
internal readonly record struct WorldPose(Vector2 Position, float Rotation, Vector2 Scale);

/// <summary>
/// The layout rectangle of an object, y up. Anchors are fractions of the parent's rectangle, the
/// pivot a fraction of this one; the anchored position places the pivot relative to the anchors'
/// reference point, and the size delta is what the rectangle adds to the anchors' span. Scale and
/// rotation (degrees about z) apply about the pivot, to the children too.
/// </summary>
public sealed class RectTransform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2? _lastSize;

    internal RectTransform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Raised when the rectangle's size changed, once when it is first laid out, and once when its canvas's scale factor changed.</summary>
    public event Action? SizeChanged;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 AnchoredPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation in degrees; only z turns a flat rectangle.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    public float LocalRotation
    {
        get => LocalEulerAngles.Z;
        set => LocalEulerAngles = LocalEulerAngles with { Z = value };
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    private RectTransform? ParentRect => SceneObject.Parent?.RectTransform;

    private Canvas? RootCanvas => SceneObject.Parent == null ? SceneObject.GetComponent<Canvas>() : null;

    /// <summary>The rectangle in local units, its origin at the pivot.</summary>
    public RectF Rect => RectIn(ParentRect?.Rect);

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The pivot's position in the parent's local units.</summary>
    public Vector2 LocalPosition => LocalPositionIn(ParentRect?.Rect);

    /// <summary>Maps this rectangle's local units to its parent's.</summary>
    public Matrix3x2 LocalMatrix => LocalMatrixIn(ParentRect?.Rect);

    // The "In" forms take the parent's rectangle, so a walk down the tree (drawing) computes each
    // rectangle once instead of climbing to the canvas again for every object.
    internal RectF RectIn(RectF? parentRect)
    {
        Vector2 size;
        if (RootCanvas is { } canvas) size = canvas.Size;
        else if (parentRect is not { } p) size = _sizeDelta;
        else size = p.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 LocalPositionIn(RectF? parentRect)
    {
        if (parentRect is not { } p || RootCanvas != null) return AnchoredPosition;
        var reference = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(p.X + p.Width * reference.X, p.Y + p.Height * reference.Y) + AnchoredPosition;
    }

    internal Matrix3x2 LocalMatrixIn(RectF? parentRect)
    {
        if (RootCanvas is { } canvas) return canvas.RootMatrix;
        return Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
            * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(LocalPositionIn(parentRect));
    }

    /// <summary>Maps local units to window pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            var m = LocalMatrix;
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                m *= p.RectTransform.LocalMatrix;
            return m;
        }
    }

    /// <summary>A window point in local units; NaN when the rectangle is squashed flat (scale 0).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen) =>
        Matrix3x2.Invert(LocalToScreen, out var inverse) ? Vector2.Transform(screen, inverse) : new Vector2(float.NaN);

    /// <summary>
    /// A movement on screen expressed in local units: undoes scale and rotation, not position.
    /// NaN when the rectangle is squashed flat.
    /// </summary>
    public Vector2 ScreenToLocalVector(Vector2 screenDelta) =>
        Matrix3x2.Invert(LocalToScreen, out var inverse) ? Vector2.TransformNormal(screenDelta, inverse) : new Vector2(float.NaN);

    /// <summary>The pivot in window pixels.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, LocalToScreen);
        set
        {
            var parentToScreen = ParentToScreen();
            if (!Matrix3x2.Invert(parentToScreen, out var inverse)) return;
            var local = Vector2.Transform(value, inverse);
            AnchoredPosition += local - LocalPosition;
        }
    }

    /// <summary>The centre of the rectangle in window pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Rect.Center, LocalToScreen);

    private Matrix3x2 ParentToScreen() => SceneObject.Parent?.RectTransform.LocalToScreen ?? Matrix3x2.Identity;

    /// <summary>Sets the width or height, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = _sizeDelta;
        int i = (int)axis;
        var span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) delta.X = size - span;
        else delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>
    /// Pins the rectangle to one edge of its parent: the anchors of that axis move to the edge, the
    /// facing side lies <paramref name="inset"/> inside it, and the extent along the axis is <paramref name="size"/>.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool vertical = edge is Edge.Top or Edge.Bottom;
        bool far = edge is Edge.Top or Edge.Right;
        float anchor = far ? 1 : 0;
        float pivot = vertical ? _pivot.Y : _pivot.X;
        float position = far ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (vertical)
        {
            _anchorMin.Y = anchor;
            _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            AnchoredPosition = AnchoredPosition with { Y = position };
        }
        else
        {
            _anchorMin.X = anchor;
            _anchorMax.X = anchor;
            _sizeDelta.X = size;
            AnchoredPosition = AnchoredPosition with { X = position };
        }
        Dirty();
    }

    internal WorldPose CaptureWorld()
    {
        var m = LocalToScreen;
        return new WorldPose(new Vector2(m.M31, m.M32), MathF.Atan2(m.M12, m.M11), new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length()));
    }

    internal void RestoreWorld(WorldPose pose)
    {
        var parent = ParentToScreen();
        var parentRotation = MathF.Atan2(parent.M12, parent.M11);
        var parentScale = new Vector2(new Vector2(parent.M11, parent.M12).Length(), new Vector2(parent.M21, parent.M22).Length());
        var degrees = (pose.Rotation - parentRotation) * 180f / MathF.PI;
        LocalEulerAngles = LocalEulerAngles with { Z = NormalizeDegrees(degrees) };
        if (parentScale.X > 0 && parentScale.Y > 0)
            LocalScale = new Vector3(pose.Scale.X / parentScale.X * MathF.Sign(LocalScale.X == 0 ? 1 : LocalScale.X), pose.Scale.Y / parentScale.Y * MathF.Sign(LocalScale.Y == 0 ? 1 : LocalScale.Y), LocalScale.Z);
        WorldPosition = pose.Position;
    }

    private static float NormalizeDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return MathF.Round(degrees, 3);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Dirty();
    }

    private void Dirty()
    {
        if (SceneObject.IsLive) Runtime.Current.MarkLayoutDirty();
    }

    /// <summary>The next layout reports this rectangle's size as changed, whatever it was before.</summary>
    internal void ForgetSize() => _lastSize = null;

    /// <summary>The next layout reports the size of every rectangle in the subtree as changed.</summary>
    internal static void ForgetSizes(SceneObject root)
    {
        root.RectTransform._lastSize = null;
        foreach (var child in root.Children) ForgetSizes(child);
    }

    /// <summary>Raises the size callbacks of every rectangle in the subtree whose size changed.</summary>
    internal static void DetectSizeChanges(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var rt = root.RectTransform;
        var size = rt.Size;
        if (rt._lastSize != size && root.ActiveInHierarchy)
        {
            rt._lastSize = size;
            rt.SizeChanged?.Invoke();
            foreach (var component in root.Components.ToArray())
                if (component.IsActiveAndEnabled) component.CallRectSizeChanged();
        }
        foreach (var child in root.Children.ToArray())
            DetectSizeChanges(child);
    }
}
