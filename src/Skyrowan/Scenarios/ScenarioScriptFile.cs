using Skyrowan.Engine.Settings;

namespace Skyrowan.Scenarios;

/// <summary>A scenario script file that cannot be read: a folder, a device, an unreadable or oversized file.</summary>
public sealed class ScenarioFileException(string message) : IOException(message);

/// <summary>Reads and parses a scenario script file, refusing what is not a script file of a sane size.</summary>
public static class ScenarioScriptFile
{
    /// <summary>
    /// The commands of the script at <paramref name="path"/>. Throws <see cref="ScenarioFileException"/> (an
    /// <see cref="IOException"/>) when the file cannot be read or is larger than <paramref name="maxBytes"/> (never
    /// reading more than that, so /dev/zero is refused too), and <see cref="ScenarioSyntaxException"/> for a line
    /// that does not parse. A UTF-8 or UTF-16 byte-order mark is dropped.
    /// </summary>
    public static IReadOnlyList<ScenarioCommand> Parse(string path, int maxBytes = InputLimits.DefaultMaxFileBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!InputLimits.TryReadFile(path, maxBytes, out var bytes, out var problem))
            throw new ScenarioFileException($"cannot be read as a script: {problem}");
        return ScenarioParser.Parse(InputLimits.DecodeText(bytes));
    }
}
