using System.Globalization;
using System.Text;
using Skyrowan.Engine.Storage;

namespace Skyrowan.Reliability;

/// <summary>A store value on one line of text: "key type value", the key and a string value in base64.</summary>
public static class WriteRecord
{
    /// <summary>
    /// A null string is written as an empty third field, so Decode gives it back as an empty
    /// string.
    /// </summary>
    public static string Encode(PreferenceEntry entry) =>
        $"{B64(entry.Key)} {(int)entry.Type} {(entry.Type == PreferenceType.String ? B64(entry.StringValue ?? string.Empty) : entry.ValueText)}";

    public static PreferenceEntry Decode(string key, string type, string value)
    {
        var name = FromB64(key);
        // Numbers other than those of Int and Float take the string branch.
        return (PreferenceType)int.Parse(type, CultureInfo.InvariantCulture) switch
        {
            PreferenceType.Int => new PreferenceEntry(name, PreferenceType.Int, int.Parse(value, CultureInfo.InvariantCulture), 0f, null),
            PreferenceType.Float => new PreferenceEntry(name, PreferenceType.Float, 0, float.Parse(value, CultureInfo.InvariantCulture), null),
            _ => new PreferenceEntry(name, PreferenceType.String, 0, 0f, FromB64(value)),
        };
    }

    /// <summary>Whether a "W tick key type value" line is complete: five fields, the key and a text value whole base64.</summary>
    public static bool IsWhole(string[] parts)
    {
        if (parts.Length != 5 || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type))
            return false;
        Span<byte> scratch = new byte[Math.Max(parts[2].Length, parts[4].Length)];
        return Convert.TryFromBase64String(parts[2], scratch, out _)
               && ((PreferenceType)type != PreferenceType.String || Convert.TryFromBase64String(parts[4], scratch, out _));
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    private static string FromB64(string s) => Encoding.UTF8.GetString(Convert.FromBase64String(s));
}
