using System.Globalization;

namespace Tarvik.Platform.Analytics;

/// <summary>How an SDK parameter's value is typed.</summary>
public enum AnalyticsParameterKind
{
    Integer,
    Floating,
    Text,
}

/// <summary>One typed parameter of an SDK event.</summary>
public sealed record AnalyticsSdkParameter
{
    private AnalyticsSdkParameter(string name, AnalyticsParameterKind kind, long integer, double floating, string? text)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Kind = kind;
        IntegerValue = integer;
        FloatingValue = floating;
        TextValue = text;
    }

    /// <summary>The parameter's name.</summary>
    public string Name { get; }

    /// <summary>Which of the three values is meant.</summary>
    public AnalyticsParameterKind Kind { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="AnalyticsParameterKind.Integer"/>.</summary>
    public long IntegerValue { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="AnalyticsParameterKind.Floating"/>.</summary>
    public double FloatingValue { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="AnalyticsParameterKind.Text"/>.</summary>
    public string? TextValue { get; }

    /// <summary>The value, boxed as its kind's type.</summary>
    public object? Value => Kind switch
    {
        AnalyticsParameterKind.Integer => IntegerValue,
        AnalyticsParameterKind.Floating => FloatingValue,
        _ => TextValue,
    };

    /// <summary>An integer parameter.</summary>
    public static AnalyticsSdkParameter Integer(string name, long value) => new(name, AnalyticsParameterKind.Integer, value, 0, null);

    /// <summary>A floating-point parameter.</summary>
    public static AnalyticsSdkParameter Floating(string name, double value) => new(name, AnalyticsParameterKind.Floating, 0, value, null);

    /// <summary>A text parameter.</summary>
    public static AnalyticsSdkParameter Text(string name, string? value) => new(name, AnalyticsParameterKind.Text, 0, 0, value);

    /// <summary>"name=value (Kind)", for test messages and logs.</summary>
    public override string ToString() => $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)} ({Kind})";
}
