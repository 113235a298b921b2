namespace Skyrowan.Engine.Core;

/// <summary>
/// Names of the 32 render layers (<see cref="GameObject.Layer"/>). Layer 0 is "Default"; a game names
/// the others once at start-up with <see cref="Define"/>, and components that take layers from their
/// settings look them up by name. The table belongs to the process, not to one runtime: layer numbers
/// are baked into scene content, so every runtime must agree on what they mean. Names are compared
/// exactly (letter case included), as tags are. Safe to call from any thread.
/// </summary>
public static class Layers
{
    /// <summary>The layer every object starts on.</summary>
    public const int Default = 0;

    /// <summary>The name of layer 0.</summary>
    public const string DefaultName = "Default";

    /// <summary>What <see cref="NameToLayer"/> answers for a name that no layer has.</summary>
    public const int Undefined = -1;

    private static readonly Lock Gate = new();

    // Replaced as a whole under the lock, so readers never see a half-made change.
    private static string?[] names = CreateTable();

    /// <summary>The layer number of <paramref name="name"/>, or <see cref="Undefined"/> (−1) for a name no layer has.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return Undefined;
        var table = Volatile.Read(ref names);
        for (var i = 0; i < table.Length; i++)
        {
            if (string.Equals(table[i], name, StringComparison.Ordinal))
                return i;
        }
        return Undefined;
    }

    /// <summary>The name of <paramref name="layer"/>, or null when it has none (or is outside 0..31).</summary>
    public static string? LayerToName(int layer)
    {
        var table = Volatile.Read(ref names);
        return (uint)layer < (uint)table.Length ? table[layer] : null;
    }

    /// <summary>
    /// Names layer <paramref name="layer"/> (1..31). Defining a layer again with the name it already has
    /// does nothing, so a game may run its start-up twice in one process.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is 0 (always "Default") or outside 1..31.</exception>
    /// <exception cref="ArgumentException">The name is empty or blank, or another layer already has it.</exception>
    /// <exception cref="InvalidOperationException">The layer already has a different name.</exception>
    public static void Define(int layer, string name)
    {
        if (layer is < 1 or >= GameObject.LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers 1..31 can be named; layer 0 is \"Default\"");
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("a layer name must not be empty", nameof(name));
        lock (Gate)
        {
            var current = names[layer];
            if (string.Equals(current, name, StringComparison.Ordinal))
                return;
            if (current is not null)
                throw new InvalidOperationException($"layer {layer} is already named \"{current}\"; it cannot become \"{name}\"");
            var taken = Array.FindIndex(names, n => string.Equals(n, name, StringComparison.Ordinal));
            if (taken >= 0)
                throw new ArgumentException($"\"{name}\" already names layer {taken}", nameof(name));
            var next = (string?[])names.Clone();
            next[layer] = name;
            Volatile.Write(ref names, next);
        }
    }

    private static string?[] CreateTable()
    {
        var table = new string?[GameObject.LayerCount];
        table[Default] = DefaultName;
        return table;
    }
}
