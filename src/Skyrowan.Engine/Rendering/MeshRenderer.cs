using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, when the object is active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;
}
