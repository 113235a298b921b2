using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.Promo;

/// <summary>
/// The image a banner holds while it has no picture of its own (a screen whose image is not loaded, or
/// an image that could not be had): a quiet 100 x 100 tile, slate with a lighter frame and cross.
/// One shared instance, so the renderer uploads it once.
/// </summary>
public static class BannerPlaceholder
{
    public const int Size = 100;

    public static TextureImage Image { get; } = Create();

    private static TextureImage Create()
    {
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var edge = x < 3 || y < 3 || x >= Size - 3 || y >= Size - 3;
                var cross = Math.Abs(x - y) < 2 || Math.Abs(x + y - (Size - 1)) < 2;
                var shade = edge ? 150 : cross ? 108 : 76;
                var i = (y * Size + x) * 4;
                px[i] = (byte)shade;
                px[i + 1] = (byte)(shade + 6);
                px[i + 2] = (byte)(shade + 16);
                px[i + 3] = 255;
            }
        }
        return new TextureImage(Size, Size, px);
    }
}
