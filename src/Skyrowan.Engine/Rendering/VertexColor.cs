namespace Skyrowan.Engine.Rendering;

/// <summary>
/// A vertex colour as a mesh keeps it: four bytes, the form the GPU takes, instead of a
/// <see cref="Color"/>'s four floats (a quarter of the memory of every coloured vertex).
/// </summary>
public readonly record struct VertexColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly VertexColor White = new(255, 255, 255);

    /// <summary>The nearest bytes to a colour, each component clamped to 0..1.</summary>
    public static VertexColor From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public Color ToColor() => Color.FromBytes(R, G, B, A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
