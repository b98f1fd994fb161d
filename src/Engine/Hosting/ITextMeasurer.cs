namespace Tarvik.Engine.Hosting;

public enum FontStyle { Regular, Bold }

/// <summary>Vertical metrics of a font at one size, in the units the size was given in.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>Measures text the way the host will draw it, so that labels can align and wrap.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> at <paramref name="size"/> units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style);

    FontMetrics GetMetrics(float size, FontStyle style);
}
