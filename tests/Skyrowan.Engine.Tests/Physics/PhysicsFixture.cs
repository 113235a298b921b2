using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Engine.Tests.Physics;

/// <summary>A headless runtime with physics and small builders for ground, bodies and zones.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture()
    {
        World = new TestWorld();
        Physics = PhysicsWorld.Install(World.Runtime);
    }

    public TestWorld World { get; }

    public PhysicsWorld Physics { get; }

    public GameRuntime Runtime => World.Runtime;

    /// <summary>Runs whole 1/60 s frames (one physics step each).</summary>
    public void Steps(int n) => World.Frames(n);

    public void AdvanceSeconds(float seconds) => World.AdvanceSeconds(seconds);

    /// <summary>A static box whose top face is at y = 0, 200 m square.</summary>
    public GameObject Floor(string tag = "Untagged", float size = 200f)
    {
        var o = World.Create("floor");
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return o;
    }

    /// <summary>Terrain from a height function over a square grid centred on the origin.</summary>
    public (GameObject Object, TerrainCollider Collider) Terrain(int samples, float cellSize, Func<float, float, float> height, string tag = "terrain")
    {
        var heights = new float[samples, samples];
        var half = (samples - 1) * cellSize * 0.5f;
        for (var x = 0; x < samples; x++)
        {
            for (var z = 0; z < samples; z++)
                heights[x, z] = height(x * cellSize - half, z * cellSize - half);
        }
        var o = World.Create("terrain");
        o.Tag = tag;
        o.Transform.Position = new Vector3(-half, 0, -half);
        var c = (TerrainCollider)o.AddComponent(new TerrainCollider { Heightfield = new Heightfield(heights, cellSize), Friction = 0.8f });
        return (o, c);
    }

    /// <summary>A dynamic box body of the given size and mass.</summary>
    public Rigidbody Box(string name, Vector3 position, Vector3? size = null, float mass = 100f, params Component[] extra)
    {
        Rigidbody rb = null!;
        World.Scene.Build(() =>
        {
            var o = World.Scene.CreateObject(name);
            o.Transform.Position = position;
            o.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
            rb = (Rigidbody)o.AddComponent(new Rigidbody { Mass = mass });
            foreach (var c in extra)
                o.AddComponent(c);
        });
        return rb;
    }

    /// <summary>A box trigger zone.</summary>
    public GameObject Zone(string tag, Vector3 center, Vector3 size, params Component[] extra)
    {
        var o = World.Create("zone " + tag, extra);
        o.Tag = tag;
        o.Transform.Position = center;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return o;
    }
}

/// <summary>Writes every physics event it receives, with the other object's tag, to a shared journal.</summary>
internal sealed class EventJournal(List<string> journal, string label) : Component
{
    public int Stays { get; private set; }

    public List<Collision> Collisions { get; } = [];

    protected override void OnTriggerEnter(GameObject other) => journal.Add($"{label} enter {other.Tag}");

    protected override void OnTriggerStay(GameObject other)
    {
        Stays++;
        if (Stays == 1)
            journal.Add($"{label} first stay {other.Tag}");
    }

    protected override void OnTriggerExit(GameObject other) => journal.Add($"{label} exit {other.Tag}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        journal.Add($"{label} hit {collision.OtherTag}");
    }
}
