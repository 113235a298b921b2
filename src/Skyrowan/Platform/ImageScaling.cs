using Skyrowan.Engine.Rendering;

namespace Skyrowan.Platform;

/// <summary>Scales decoded RGBA images down to the size they are shown at.</summary>
public static class ImageScaling
{
    /// <summary>
    /// The image of <paramref name="rgba"/> (<paramref name="width"/> x <paramref name="height"/>), scaled down
    /// with its aspect kept so that neither side exceeds <paramref name="maxSide"/>; as it is when it already fits.
    /// Each target pixel is the average of the source pixels it covers, colours weighted by their alpha, so
    /// transparent edges do not darken.
    /// </summary>
    public static TextureImage FitWithin(int width, int height, byte[] rgba, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        if (width <= maxSide && height <= maxSide)
            return new TextureImage(width, height, rgba);
        var scale = Math.Min((double)maxSide / width, (double)maxSide / height);
        var w = Math.Clamp((int)Math.Round(width * scale), 1, maxSide);
        var h = Math.Clamp((int)Math.Round(height * scale), 1, maxSide);
        var target = new byte[w * h * 4];
        for (var ty = 0; ty < h; ty++)
        {
            var y0 = (int)((long)ty * height / h);
            var y1 = Math.Max(y0 + 1, (int)((long)(ty + 1) * height / h));
            for (var tx = 0; tx < w; tx++)
            {
                var x0 = (int)((long)tx * width / w);
                var x1 = Math.Max(x0 + 1, (int)((long)(tx + 1) * width / w));
                long r = 0, g = 0, b = 0, a = 0, count = 0;
                for (var y = y0; y < y1; y++)
                {
                    var row = ((long)y * width + x0) * 4;
                    for (var x = x0; x < x1; x++, row += 4)
                    {
                        long alpha = rgba[row + 3];
                        r += rgba[row] * alpha;
                        g += rgba[row + 1] * alpha;
                        b += rgba[row + 2] * alpha;
                        a += alpha;
                        count++;
                    }
                }
                var at = (ty * w + tx) * 4;
                if (a > 0)
                {
                    target[at] = (byte)(r / a);
                    target[at + 1] = (byte)(g / a);
                    target[at + 2] = (byte)(b / a);
                }
                target[at + 3] = (byte)(a / count);
            }
        }
        return new TextureImage(w, h, target);
    }
}
