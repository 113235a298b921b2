using System.Numerics;

namespace Skyrowan.Game.World;

/// <summary>The river's smoothed centre line with its width and bank level at each point.</summary>
internal sealed record RiverPath(Vector2[] Points, float[] Widths, float[] Levels);

/// <summary>The nearest river point: distance from the centre line, width and bank level there.</summary>
internal readonly record struct RiverHit(bool Found, float Distance, float Width, float Level, int Index, float T);

/// <summary>The nearest track point: distance from the centre line, the track's height there, on a bridge deck.</summary>
internal readonly record struct TrackHit(bool Found, float Distance, float Height, bool OnDeck, int Track, int Index);

/// <summary>A junction, start or end of tracks: a flat pad at <see cref="Height"/>.</summary>
internal readonly record struct TrackNode(Vector2 Position, float Height, bool Fixed);

/// <summary>
/// A bridge where a track crosses the river: its deck spans the track from <see cref="StartS"/> to
/// <see cref="EndS"/> (metres along the track) at <see cref="DeckHeight"/>.
/// </summary>
internal sealed record Bridge(int Track, float CrossingS, float StartS, float EndS, float DeckHeight, float RiverWidth, float WaterSurface, Vector2 Crossing);

/// <summary>A ford where a track wades the river: <see cref="BedHeight"/> is the top of its gravel bed, <see cref="WorldShape.FordDepth"/> under the water.</summary>
internal sealed record Ford(int Track, float CrossingS, float RiverWidth, float BedHeight, Vector2 Crossing);

/// <summary>One dirt track sampled every 2 m along its polyline (the polyline's corners are samples).</summary>
internal sealed class TrackPath
{
    public TrackPath(Vector2[] polyline)
    {
        var points = new List<Vector2> { polyline[0] };
        var s = new List<float> { 0f };
        var vertices = new List<int> { 0 };
        for (var i = 0; i + 1 < polyline.Length; i++)
        {
            var a = polyline[i];
            var b = polyline[i + 1];
            var len = Vector2.Distance(a, b);
            var steps = Math.Max(1, (int)MathF.Round(len / WorldShape.TrackStep));
            for (var k = 1; k <= steps; k++)
            {
                points.Add(Vector2.Lerp(a, b, k / (float)steps));
                s.Add(s[^1] + len / steps);
            }
            vertices.Add(points.Count - 1);
        }
        Polyline = polyline;
        Points = [.. points];
        S = [.. s];
        Vertices = [.. vertices];
        Deck = new bool[Points.Length];
        Profile = new float[Points.Length];
    }

    public Vector2[] Polyline { get; }

    public Vector2[] Points { get; }

    /// <summary>Distance along the track of each sample, metres.</summary>
    public float[] S { get; }

    /// <summary>Sample index of each polyline corner.</summary>
    public int[] Vertices { get; }

    /// <summary>Height of the track's surface at each sample.</summary>
    public float[] Profile { get; private set; }

    /// <summary>Samples on a bridge deck (the ground under them is left alone).</summary>
    public bool[] Deck { get; }

    public float Length => S[^1];

    /// <summary>The sample nearest <paramref name="s"/> metres along the track (clamped).</summary>
    public int IndexAt(float s)
    {
        var i = Array.BinarySearch(S, s);
        if (i >= 0)
            return i;
        i = ~i;
        if (i <= 0)
            return 0;
        if (i >= S.Length)
            return S.Length - 1;
        return s - S[i - 1] < S[i] - s ? i - 1 : i;
    }

    /// <summary>Position on the ground plane <paramref name="s"/> metres along the track.</summary>
    public Vector2 PointAt(float s)
    {
        s = Math.Clamp(s, 0f, Length);
        var i = Math.Min(IndexAt(s), S.Length - 2);
        if (S[i] > s && i > 0)
            i--;
        var t = (s - S[i]) / MathF.Max(1e-6f, S[i + 1] - S[i]);
        return Vector2.Lerp(Points[i], Points[i + 1], Math.Clamp(t, 0f, 1f));
    }

    internal void SetProfile(float[] profile) => Profile = profile;
}

/// <summary>How a track's height profile is fitted to the ground between its pins.</summary>
internal static class TrackGrade
{
    /// <summary>
    /// Heights within the grade of every pin (pins kept exactly), then the mean of the highest and the
    /// lowest profile of at most <paramref name="step"/> rise per sample that stay on either side of them.
    /// </summary>
    internal static float[] Profile(float[] raw, float[] pinned, float step)
    {
        var n = raw.Length;
        var lower = new float[n];
        var upper = new float[n];
        var lo = float.NegativeInfinity;
        var hi = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            lo = float.IsNaN(pinned[i]) ? lo - step : pinned[i];
            hi = float.IsNaN(pinned[i]) ? hi + step : pinned[i];
            lower[i] = lo;
            upper[i] = hi;
        }
        lo = float.NegativeInfinity;
        hi = float.PositiveInfinity;
        for (var i = n - 1; i >= 0; i--)
        {
            lo = float.IsNaN(pinned[i]) ? lo - step : pinned[i];
            hi = float.IsNaN(pinned[i]) ? hi + step : pinned[i];
            lower[i] = MathF.Max(lower[i], lo);
            upper[i] = MathF.Min(upper[i], hi);
        }
        var h = new float[n];
        for (var i = 0; i < n; i++)
            h[i] = float.IsNaN(pinned[i]) ? Math.Clamp(raw[i], MathF.Min(lower[i], upper[i]), MathF.Max(lower[i], upper[i])) : pinned[i];
        var below = (float[])h.Clone();
        var above = (float[])h.Clone();
        for (var i = 1; i < n; i++)
        {
            below[i] = MathF.Min(below[i], below[i - 1] + step);
            above[i] = MathF.Max(above[i], above[i - 1] - step);
        }
        for (var i = n - 2; i >= 0; i--)
        {
            below[i] = MathF.Min(below[i], below[i + 1] + step);
            above[i] = MathF.Max(above[i], above[i + 1] - step);
        }
        var result = new float[n];
        for (var i = 0; i < n; i++)
            result[i] = float.IsNaN(pinned[i]) ? (below[i] + above[i]) * 0.5f : pinned[i];
        return result;
    }
}
