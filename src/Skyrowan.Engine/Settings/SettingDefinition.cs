using System.Globalization;
using System.Text.Json;

namespace Skyrowan.Engine.Settings;

/// <summary>
/// A configuration value that a component takes from its scene object (a store link, an ad
/// identifier, a banner size), named "Component.field". Its built-in default applies unless the
/// settings file or a --set override gives a valid value.
/// </summary>
public abstract class SettingDefinition(string name, string description)
{
    public string Name { get; } = !string.IsNullOrWhiteSpace(name) ? name : throw new ArgumentException("a setting needs a name", nameof(name));

    public string Description { get; } = description;

    /// <summary>"int", "float", "bool" or "string".</summary>
    public abstract string TypeName { get; }

    public abstract object DefaultValue { get; }

    /// <summary>Reads a value from the settings file; false (with a reason) when it does not fit.</summary>
    internal abstract bool TryRead(JsonElement element, out object value, out string reason);

    /// <summary>Reads a value given on the command line.</summary>
    internal abstract bool TryParse(string text, out object value, out string reason);

    public static string Format(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}

/// <summary>A typed setting with an optional check of its value.</summary>
public sealed class Setting<T>(string name, T defaultValue, string description, Func<T, string?>? validate = null)
    : SettingDefinition(name, description)
    where T : notnull
{
    public T Default { get; } = defaultValue;

    public override object DefaultValue => Default;

    public override string TypeName => typeof(T) switch
    {
        var t when t == typeof(int) => "int",
        var t when t == typeof(float) => "float",
        var t when t == typeof(bool) => "bool",
        _ => "string",
    };

    internal override bool TryRead(JsonElement element, out object value, out string reason)
    {
        value = Default;
        object? parsed = typeof(T) switch
        {
            var t when t == typeof(int) => element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i) ? i : null,
            var t when t == typeof(float) => element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            var t when t == typeof(bool) => element.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null },
            _ => element.ValueKind == JsonValueKind.String ? TextOf(element) : null,
        };
        return Check(parsed, out value, out reason);
    }

    /// <summary>The string, or null for one with a lone surrogate escape ("\ud800"), which is JSON but not text.</summary>
    private static string? TextOf(JsonElement element)
    {
        try
        {
            return element.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    internal override bool TryParse(string text, out object value, out string reason)
    {
        object? parsed = typeof(T) switch
        {
            var t when t == typeof(int) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null,
            var t when t == typeof(float) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null,
            var t when t == typeof(bool) => bool.TryParse(text, out var b) ? b : null,
            _ => text,
        };
        return Check(parsed, out value, out reason);
    }

    private bool Check(object? parsed, out object value, out string reason)
    {
        value = Default;
        if (parsed is not T typed)
        {
            reason = $"expected {TypeName}";
            return false;
        }
        if (validate?.Invoke(typed) is { } problem)
        {
            reason = problem;
            return false;
        }
        value = typed;
        reason = string.Empty;
        return true;
    }
}
