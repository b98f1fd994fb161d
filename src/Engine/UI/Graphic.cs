using System.Numerics;
using Tarvik.Engine.Drawing;

namespace Tarvik.Engine;

/// <summary>Something drawn in its object's rectangle. Drawing reads the scene and changes nothing.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer input can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Adds this graphic's commands to the frame.</summary>
    internal abstract void Draw(DrawList list, Matrix3x2 toScreen, RectF rect, float alpha);

    /// <summary>Whether a point in local units lands on the graphic.</summary>
    internal virtual bool Hit(Vector2 local, RectF rect) => rect.Contains(local);
}

/// <summary>A filled rectangle with optional rounded corners, picture and soft shadow.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in local units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    public Shadow? Shadow { get; set; }

    /// <summary>Resizes the rectangle to the picture's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Sprite.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Sprite.Height);
    }

    internal override void Draw(DrawList list, Matrix3x2 toScreen, RectF rect, float alpha)
    {
        var color = Color with { A = Color.A * alpha };
        if (color.A <= 0) return;
        var shadow = Shadow is { } s ? s with { Color = s.Color with { A = s.Color.A * alpha } } : (Shadow?)null;
        list.Add(new RectCommand(toScreen, rect, color, CornerRadius, Sprite, shadow));
    }
}

/// <summary>Multiplies the opacity of its object and everything below it.</summary>
public sealed class OpacityGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, pointer input passes through this subtree.</summary>
    public bool BlocksInput { get; set; } = true;
}

/// <summary>
/// The input switch of a screen: while disabled, pointer input does not reach anything below it.
/// </summary>
public sealed class InputReceiver : Component;
