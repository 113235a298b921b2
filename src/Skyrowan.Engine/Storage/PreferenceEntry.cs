using System.Globalization;

namespace Skyrowan.Engine.Storage;

/// <summary>The type a preference was stored with. The numbers are persisted in the <c>type</c> column: never renumber.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The kinds are named after the store's three typed reads and writes: int, float, string.")]
public enum PreferenceType
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>
/// One stored preference. Only the field that matches <see cref="Type"/> carries the value; the others are
/// 0, 0f and null.
/// </summary>
public readonly record struct PreferenceEntry(string Key, PreferenceType Type, int IntValue, float FloatValue, string? StringValue)
{
    /// <summary>The value as text in the invariant culture: "5000", "0.25", or the string itself.</summary>
    public string ValueText => Type switch
    {
        PreferenceType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        // Shortest text that parses back to the same float ("0.25", "-0", "NaN").
        PreferenceType.Float => FloatValue.ToString(CultureInfo.InvariantCulture),
        _ => StringValue ?? string.Empty,
    };

    internal static PreferenceEntry OfInt(string key, int value) => new(key, PreferenceType.Int, value, 0f, null);

    internal static PreferenceEntry OfFloat(string key, float value) => new(key, PreferenceType.Float, 0, value, null);

    internal static PreferenceEntry OfString(string key, string value) => new(key, PreferenceType.String, 0, 0f, value);

    /// <summary>True when both hold the same type and bit-identical value (so -0f differs from 0f, NaN equals itself).</summary>
    internal bool HasSameValueAs(in PreferenceEntry other) =>
        Type == other.Type
        && IntValue == other.IntValue
        && BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue)
        && string.Equals(StringValue, other.StringValue, StringComparison.Ordinal);
}
