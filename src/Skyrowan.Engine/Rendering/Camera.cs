using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Rendering;

/// <summary>Per-pixel lighting with sun shadows, or cheaper per-vertex lighting without shadows.</summary>
public enum RenderingPath
{
    Forward,
    VertexLit,
}

/// <summary>
/// A camera looking along its object's forward (+Z) axis. The renderer draws with the enabled camera
/// of highest <see cref="Depth"/> (others are drawn first, in depth order).
/// </summary>
public sealed class Camera : Component
{
    private readonly float[] layerCullDistances = new float[GameObject.LayerCount];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip plane in metres.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clip plane in metres.</summary>
    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    public RenderingPath RenderingPath { get; set; } = RenderingPath.Forward;

    /// <summary>Colour drawn behind everything when no sky is set.</summary>
    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f);

    /// <summary>Bit mask of layers drawn (bit n = layer n).</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>
    /// Per-layer cull distances in metres, one per layer (32). A value of 0 means the layer uses the
    /// camera's far clip. Objects on a layer farther than its distance are not drawn. The array is
    /// copied: setting it takes effect at once, and later edits of the caller's array do not.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Array.Clear(layerCullDistances);
            Array.Copy(value, layerCullDistances, Math.Min(value.Length, layerCullDistances.Length));
        }
    }

    /// <summary>The distance beyond which objects on <paramref name="layer"/> are culled.</summary>
    public float CullDistanceFor(int layer)
    {
        var d = (uint)layer < (uint)layerCullDistances.Length ? layerCullDistances[layer] : 0f;
        return d > 0f ? Math.Min(d, FarClip) : FarClip;
    }
}
