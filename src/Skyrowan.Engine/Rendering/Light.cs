using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Real-time shadows on the forward path.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Half-size in metres of the area around the camera that shadows cover.</summary>
    public float ShadowDistance { get; set; } = 60f;
}
