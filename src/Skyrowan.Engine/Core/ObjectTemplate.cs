namespace Skyrowan.Engine.Core;

/// <summary>
/// A recipe for a scene object (a vehicle, an effect, a prop). Creating from it builds a fresh object
/// tree in a scene; the creation steps of its components run once the whole tree is wired.
/// </summary>
public sealed class ObjectTemplate(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    internal Action<GameObject> Build { get; } = build;

    public override string ToString() => Name;
}
