using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// The root of everything drawn: sits on a root object, fills the window and scales canvas units
/// to pixels so that the reference resolution always fits inside the window. The reference is
/// portrait; a landscape window uses it turned on its side.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The portrait reference resolution in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Canvases with a higher order draw above (and take pointer input before) lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size { get; private set; } = new(1080, 1920);

    internal Matrix3x2 RootMatrix { get; private set; } = Matrix3x2.Identity;

    /// <summary>The background colour the window is cleared to when this canvas is the lowest.</summary>
    public Color Background { get; set; } = Color.Black;

    protected override void OnCreate() => Fit(Runtime.Current.Host.WindowSize);

    /// <summary>Fits the canvas to a window of the given pixel size; true when its scale factor changed.</summary>
    internal bool Fit((int Width, int Height) window)
    {
        var before = ScaleFactor;
        float w = Math.Max(1, window.Width), h = Math.Max(1, window.Height);
        var reference = ReferenceResolution;
        if (w > h) reference = new Vector2(reference.Y, reference.X);
        ScaleFactor = Math.Min(w / reference.X, h / reference.Y);
        Size = new Vector2(w / ScaleFactor, h / ScaleFactor);
        RootMatrix = Matrix3x2.CreateScale(ScaleFactor) * Matrix3x2.CreateTranslation(w / 2, h / 2);
        return ScaleFactor != before;
    }
}
