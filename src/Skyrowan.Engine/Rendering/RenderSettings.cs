namespace Skyrowan.Engine.Rendering;

/// <summary>A sky drawn behind the world. Scenes can replace the runtime's sky at any time.</summary>
public sealed class SkyMaterial
{
    public string Name { get; init; } = "Sky";

    public Color Zenith { get; set; } = new(0.22f, 0.45f, 0.82f);

    public Color Horizon { get; set; } = new(0.72f, 0.84f, 0.95f);

    public Color Ground { get; set; } = new(0.35f, 0.33f, 0.3f);

    /// <summary>0 = clear, 1 = overcast: procedural clouds drawn by the sky shader.</summary>
    public float CloudCover { get; set; } = 0.35f;

    public Color CloudColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>Draw a sun disc in the sun light's direction.</summary>
    public bool SunDisc { get; set; } = true;
}

/// <summary>Scene-wide look: ambient light, fog and sky. Each runtime has one; scenes set it when they build.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.5f);

    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);

    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>The sky, or null for the camera's background colour.</summary>
    public SkyMaterial? Sky { get; set; } = new();
}
