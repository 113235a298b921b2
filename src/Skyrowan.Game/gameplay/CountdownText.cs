using System.Globalization;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.Gameplay;

/// <summary>
/// A countdown as the game shows it: whole minutes, a colon, two-digit seconds ("1:15", "0:09",
/// "10:00"). Labels are written from a stack buffer, so a clock that ticks allocates nothing.
/// </summary>
public static class CountdownText
{
    /// <summary>The text for <paramref name="seconds"/>.</summary>
    public static string Of(int seconds)
    {
        Span<char> buffer = stackalloc char[24];
        return new string(buffer[..Write(buffer, seconds)]);
    }

    /// <summary>Shows <paramref name="seconds"/> on <paramref name="label"/>.</summary>
    public static void Show(Label? label, int seconds)
    {
        if (label is null)
            return;
        Span<char> buffer = stackalloc char[24];
        label.SetText(buffer[..Write(buffer, seconds)]);
    }

    private static int Write(Span<char> buffer, int seconds)
    {
        var minutes = (int)Math.Floor(seconds / 60.0);
        var rest = seconds - (60 * minutes);
        minutes.TryFormat(buffer, out var n, "0", CultureInfo.InvariantCulture);
        buffer[n++] = ':';
        rest.TryFormat(buffer[n..], out var m, "00", CultureInfo.InvariantCulture);
        return n + m;
    }
}
