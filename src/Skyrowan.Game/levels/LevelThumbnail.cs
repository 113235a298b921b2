using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.Levels;

/// <summary>
/// A small top-down picture of a level, drawn from its file: north up, the route from the start (a
/// blue dot) to the finish (a green square), the level's pieces in grey, its barriers and cones in
/// red and water in blue, all fitted to the picture with a margin. Any thread; pure.
/// </summary>
public static class LevelThumbnail
{
    private static readonly Color Ground = Color.FromHex("#2E4A2C");
    private static readonly Color Stunt = Color.FromHex("#1D3B57");
    private static readonly Color Yard = Color.FromHex("#3B3F45");
    private static readonly Color Piece = Color.FromHex("#9AA3AD");
    private static readonly Color Obstacle = Color.FromHex("#E0483E");
    private static readonly Color WaterColor = Color.FromHex("#3F8FD9");
    private static readonly Color RouteColor = Color.FromHex("#FFE9A8");
    private static readonly Color StartColor = Color.FromHex("#4FB3FF");
    private static readonly Color FinishColor = Color.FromHex("#49E36B");

    /// <summary>The picture of <paramref name="level"/> (its file as written), <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static TextureImage Draw(LevelFile level, LevelMode mode, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 8);
        var canvas = new Canvas(width, height, mode switch { LevelMode.Impossible => Stunt, LevelMode.Parking => Yard, _ => Ground });

        // What the picture must hold: the route, the finish, and the pieces near them.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Include(Vector3 p)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        foreach (var r in level.Route)
            Include(r.At);
        if (level.Win is { } win)
            Include(win.At);
        if (level.Spawn is { } spawn)
            Include(spawn.At);
        if (min.X > max.X)
            return canvas.Image();
        var span = Vector2.Max(max - min, new Vector2(20f));
        var centre = (min + max) * 0.5f;
        // Metres to pixels: the larger of the two spans fills the picture less a margin, north up.
        var scale = MathF.Min((width - 10f) / span.X, (height - 10f) / span.Y);
        Vector2 Pixel(Vector3 p) => new(width * 0.5f + (p.X - centre.X) * scale, height * 0.5f - (p.Z - centre.Y) * scale);

        foreach (var zone in level.Zones)
        {
            if (zone.Tag == "Water")
                canvas.Box(Pixel(zone.At), zone.Size.X * scale, zone.Size.Z * scale, zone.Yaw, WaterColor with { A = 0.55f });
        }
        foreach (var piece in level.Pieces)
        {
            var obstacle = piece.Tag == LevelValidator.ParkingTag;
            canvas.Box(Pixel(piece.At), MathF.Max(piece.Size.X * scale, 1f), MathF.Max(piece.Size.Z * scale, 1f), piece.Yaw, obstacle ? Obstacle : Piece with { A = 0.8f });
        }
        var thickness = MathF.Max(1.5f, width / 40f);
        for (var i = 1; i < level.Route.Count; i++)
            canvas.Line(Pixel(level.Route[i - 1].At), Pixel(level.Route[i].At), thickness, RouteColor);
        if (level.Win is { } finish)
        {
            var side = MathF.Max(thickness * 3f, MathF.Max(finish.Size.X, finish.Size.Z) * scale);
            canvas.Box(Pixel(finish.At), side, side, finish.Yaw, FinishColor);
        }
        if (level.Route.Count > 0)
            canvas.Dot(Pixel(level.Route[0].At), thickness * 1.6f, StartColor);
        return canvas.Image();
    }

    /// <summary>An RGBA picture drawn with soft-edged shapes (coverage by distance, blended over what is there).</summary>
    private sealed class Canvas
    {
        private readonly int width;
        private readonly int height;
        private readonly float[] rgb;

        public Canvas(int width, int height, Color background)
        {
            this.width = width;
            this.height = height;
            rgb = new float[width * height * 3];
            for (var i = 0; i < width * height; i++)
            {
                // A little shading from the top, so the picture reads as ground rather than a flat fill.
                var shade = 1.08f - 0.16f * (i / width) / height;
                rgb[i * 3] = background.R * shade;
                rgb[i * 3 + 1] = background.G * shade;
                rgb[i * 3 + 2] = background.B * shade;
            }
        }

        public void Line(Vector2 a, Vector2 b, float thickness, Color color) =>
            Shape(Vector2.Min(a, b) - new Vector2(thickness), Vector2.Max(a, b) + new Vector2(thickness), p => Segment(p, a, b) - thickness * 0.5f, color);

        public void Dot(Vector2 c, float radius, Color color) =>
            Shape(c - new Vector2(radius + 1f), c + new Vector2(radius + 1f), p => Vector2.Distance(p, c) - radius, color);

        /// <summary>A box <paramref name="across"/> by <paramref name="along"/> pixels turned by <paramref name="yaw"/> degrees clockwise (north up).</summary>
        public void Box(Vector2 c, float across, float along, float yaw, Color color)
        {
            var angle = yaw * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            var reach = new Vector2(MathF.Sqrt(across * across + along * along) * 0.5f + 1f);
            Shape(c - reach, c + reach, p =>
            {
                var d = p - c;
                // Into the box's own axes: x across, y along (up the picture at yaw 0).
                var x = d.X * cos + d.Y * sin;
                var y = -d.X * sin + d.Y * cos;
                return MathF.Max(MathF.Abs(x) - across * 0.5f, MathF.Abs(y) - along * 0.5f);
            }, color);
        }

        public TextureImage Image()
        {
            var bytes = new byte[width * height * 4];
            for (var i = 0; i < width * height; i++)
            {
                bytes[i * 4] = (byte)Math.Clamp(rgb[i * 3] * 255f + 0.5f, 0f, 255f);
                bytes[i * 4 + 1] = (byte)Math.Clamp(rgb[i * 3 + 1] * 255f + 0.5f, 0f, 255f);
                bytes[i * 4 + 2] = (byte)Math.Clamp(rgb[i * 3 + 2] * 255f + 0.5f, 0f, 255f);
                bytes[i * 4 + 3] = 255;
            }
            return new TextureImage(width, height, bytes);
        }

        /// <summary>Blends <paramref name="color"/> over the pixels of the box where <paramref name="distance"/> (pixels outside the shape) is below half a pixel.</summary>
        private void Shape(Vector2 from, Vector2 to, Func<Vector2, float> distance, Color color)
        {
            var x0 = Math.Max(0, (int)MathF.Floor(from.X));
            var y0 = Math.Max(0, (int)MathF.Floor(from.Y));
            var x1 = Math.Min(width - 1, (int)MathF.Ceiling(to.X));
            var y1 = Math.Min(height - 1, (int)MathF.Ceiling(to.Y));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f) * color.A;
                    if (coverage <= 0f)
                        continue;
                    var i = (y * width + x) * 3;
                    rgb[i] += (color.R - rgb[i]) * coverage;
                    rgb[i + 1] += (color.G - rgb[i + 1]) * coverage;
                    rgb[i + 2] += (color.B - rgb[i + 2]) * coverage;
                }
            }
        }

        private static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            return Vector2.Distance(p, a + ab * t);
        }
    }
}
