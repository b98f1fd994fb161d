using Tarvik.Engine.Tweens;

namespace Tarvik.Engine.Tests.Tweens;

public sealed class EaseFunctionsTests
{
    private const float Tolerance = 1e-5f;

    // Hand-derived values. With amplitude 1 the elastic curves reduce to
    // out(t) = 1 - 2^(-10t) cos(2 pi t / p) and in(t) = 2^(10(t-1)) cos(2 pi (t-1) / p).
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 1f, 0.3f, 0.25f)]
    [InlineData(Ease.Linear, 0.8f, 1f, 0.3f, 0.8f)]
    [InlineData(Ease.InQuad, 0.5f, 1f, 0.3f, 0.25f)]
    [InlineData(Ease.InQuad, 0.1f, 1f, 0.3f, 0.01f)]
    [InlineData(Ease.OutQuad, 0.5f, 1f, 0.3f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.1f, 1f, 0.3f, 0.19f)]
    [InlineData(Ease.OutQuad, 0.9f, 1f, 0.3f, 0.99f)]
    [InlineData(Ease.OutElastic, 0.1f, 1f, 0.3f, 1.25f)]            // 1 - 1/2 cos(2pi/3)
    [InlineData(Ease.OutElastic, 0.15f, 1f, 0.3f, 1.3535534f)]      // 1 + 2^-1.5
    [InlineData(Ease.OutElastic, 0.3f, 1f, 0.3f, 0.875f)]           // 1 - 1/8
    [InlineData(Ease.OutElastic, 0.5f, 1f, 0.3f, 1.015625f)]        // 1 - 1/32 cos(10pi/3)
    [InlineData(Ease.InElastic, 0.7f, 1f, 0.3f, 0.125f)]
    [InlineData(Ease.InElastic, 0.85f, 1f, 0.3f, -0.3535534f)]
    [InlineData(Ease.InElastic, 0.9f, 1f, 0.3f, -0.25f)]
    [InlineData(Ease.OutElastic, 0.3f, 0.4f, 0.3f, 0.875f)]         // amplitude below 1 counts as 1
    [InlineData(Ease.InElastic, 0.9f, 0f, 0.3f, -0.25f)]
    [InlineData(Ease.OutElastic, 0.3f, 1f, 0f, 0.875f)]             // no period: the default 0.3
    public void Table(Ease ease, float t, float amplitude, float period, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t, amplitude, period), Tolerance);

    public static TheoryData<float, float> ElasticShapes => new()
    {
        { 1f, 0.3f },
        { 1.75f, 1.75f },   // the consent window's pop
        { 1.5f, 0.75f },    // its hide
        { 3f, 0.2f },
    };

    // The standard closed form with the phase written as asin(1/a) instead of a time shift.
    [Theory]
    [MemberData(nameof(ElasticShapes))]
    public void Elastic_follows_its_closed_form(float amplitude, float period)
    {
        double phase = Math.Asin(1.0 / amplitude);
        for (int i = 1; i < 20; i++)
        {
            double t = i / 20.0;
            double outValue = 1 + amplitude * Math.Pow(2, -10 * t) * Math.Sin(2 * Math.PI * t / period - phase);
            double inValue = -amplitude * Math.Pow(2, 10 * (t - 1)) * Math.Sin(2 * Math.PI * (t - 1) / period - phase);
            Assert.Equal(outValue, EaseFunctions.Evaluate(Ease.OutElastic, (float)t, amplitude, period), 1e-4);
            Assert.Equal(inValue, EaseFunctions.Evaluate(Ease.InElastic, (float)t, amplitude, period), 1e-4);
        }
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InElastic)]
    [InlineData(Ease.OutElastic)]
    public void Ends_are_exact_and_out_of_range_time_clamps(Ease ease)
    {
        foreach (var (amplitude, period) in new[] { (1f, 0.3f), (1.75f, 1.75f), (1.5f, 0.75f) })
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f, amplitude, period));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f, amplitude, period));
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f, amplitude, period));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 2f, amplitude, period));
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN, amplitude, period));
        }
    }

    [Fact]
    public void Elastic_curves_start_and_end_without_a_jump()
    {
        // The phase shift makes the curves continuous at both ends: no pop on the first or last frame.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.OutElastic, 1e-6f, 1.75f, 1.75f), 1e-3f);
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.InElastic, 1 - 1e-6f, 1.5f, 0.75f), 1e-3f);
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.OutElastic, 1 - 1e-6f, 1f, 0.3f), 2e-3f);
    }
}
