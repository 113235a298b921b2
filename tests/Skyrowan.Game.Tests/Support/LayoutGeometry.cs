using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.Tests.Support;

/// <summary>Screen rectangles and the hierarchy as the layout checks compare them (half a pixel of slack for rounding).</summary>
internal static class LayoutGeometry
{
    public static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    public static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    public static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
}
