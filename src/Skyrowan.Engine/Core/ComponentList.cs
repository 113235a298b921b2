namespace Skyrowan.Engine.Core;

/// <summary>
/// An ordered set of components that tolerates adds and removes while it is being walked:
/// removed slots are cleared and compacted after the walk; components added during a walk are
/// visited from the next walk on.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> items = [];
    private readonly Dictionary<Component, int> index = new(ReferenceEqualityComparer.Instance);
    private int holes;
    private int walking;

    public int Count => items.Count - holes;

    public void Add(Component c)
    {
        if (index.ContainsKey(c))
            return;
        index[c] = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        if (!index.Remove(c, out var i))
            return;
        items[i] = null;
        holes++;
        if (walking == 0)
            Compact();
    }

    /// <summary>Calls <paramref name="step"/> for each component present when the walk began.</summary>
    public void Walk(Action<Component> step)
    {
        walking++;
        try
        {
            var n = items.Count;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is not null)
                    step(c);
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes > 0)
                Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c is null)
                continue;
            items[w] = c;
            index[c] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
