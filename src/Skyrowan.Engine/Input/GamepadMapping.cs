using System.Numerics;
using Skyrowan.Engine.Settings;

namespace Skyrowan.Engine.Input;

/// <summary>Gamepad helpers shared by device backends: dead zones, trigger ranges, and SDL controller-database mappings.</summary>
public static class GamepadMapping
{
    /// <summary>Stick dead zone as a fraction of full deflection.</summary>
    public const float DefaultDeadZone = 0.15f;

    /// <summary>
    /// A radial dead zone with the remaining range rescaled to 0..1, so small drift reads as zero and
    /// full deflection still reads as one.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone = DefaultDeadZone)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
            return Vector2.Zero;
        var len = stick.Length();
        if (len <= deadZone)
            return Vector2.Zero;
        var scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return stick / len * scaled;
    }

    /// <summary>A trigger reported as −1 (released) .. 1 (pressed) mapped to 0..1.</summary>
    public static float TriggerTo01(float raw) =>
        float.IsFinite(raw) ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;

    /// <summary>Longest mapping line passed on (real ones are a few hundred characters).</summary>
    public const int MaxLineLength = 2048;

    /// <summary>Most mapping lines passed on (the whole community database has a few thousand).</summary>
    public const int MaxLines = 20_000;

    /// <summary>
    /// The text of the user's mapping file, or null when there is none or it cannot be used: a folder, an
    /// unreadable file, or one larger than <paramref name="maxBytes"/> is reported through <paramref name="problem"/>
    /// and ignored, so a bad file never stops the game from starting. Never throws.
    /// </summary>
    public static string? ReadUserFile(string? path, int maxBytes, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(path) || (!File.Exists(path) && !Directory.Exists(path)))
            return null;
        if (!InputLimits.TryReadFile(path, maxBytes, out var bytes, out var why))
        {
            problem = $"gamepad: the mapping file {path} was ignored ({why})";
            return null;
        }
        return InputLimits.DecodeText(bytes);
    }

    /// <summary>
    /// SDL controller-database lines from the user's mapping file and the <c>SDL_GAMECONTROLLERCONFIG</c>
    /// variable (in that order, so the variable wins for a pad listed in both). Blank lines, comments and
    /// malformed lines are dropped; each kept line has a 32-hex-digit GUID, a name and at least one binding.
    /// </summary>
    public static IReadOnlyList<string> CollectSdlMappings(string? environmentValue, string? userFileText)
    {
        var result = new List<string>();
        foreach (var source in new[] { userFileText, environmentValue })
        {
            if (string.IsNullOrWhiteSpace(source))
                continue;
            foreach (var raw in source.Split('\n'))
            {
                var line = raw.Trim();
                if (result.Count < MaxLines && IsValidSdlMapping(line))
                    result.Add(line);
            }
        }
        return result;
    }

    /// <summary>True for "GUID,name,binding:value,..." with a 32-hex-digit GUID, printable characters only and at
    /// most <see cref="MaxLineLength"/> of them (the line goes on to a native parser).</summary>
    public static bool IsValidSdlMapping(string line)
    {
        if (line.Length == 0 || line.Length > MaxLineLength || line.StartsWith('#'))
            return false;
        foreach (var c in line)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD')
                return false;
        }
        var parts = line.Split(',');
        if (parts.Length < 3 || parts[0].Length != 32 || parts[1].Length == 0)
            return false;
        foreach (var c in parts[0])
        {
            if (!Uri.IsHexDigit(c))
                return false;
        }
        for (var i = 2; i < parts.Length; i++)
        {
            if (parts[i].Contains(':'))
                return true;
        }
        return false;
    }
}
