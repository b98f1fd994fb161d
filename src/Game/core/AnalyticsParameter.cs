using System.Globalization;

namespace Tarvik;

/// <summary>One analytics parameter. The caller picks its type: the value is converted to it on creation.</summary>
public sealed class AnalyticsParameter
{
    /// <param name="key">The parameter's name.</param>
    /// <param name="value">The value, converted to <paramref name="type"/> with invariant culture (a number's text to a number, for example).</param>
    /// <param name="type">The type the value is kept as.</param>
    public AnalyticsParameter(string key, object value, Type type)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(type);
        Key = key;
        Value = Convert.ChangeType(value, type, CultureInfo.InvariantCulture)!;
    }

    public string Key { get; }

    public object Value { get; }
}
