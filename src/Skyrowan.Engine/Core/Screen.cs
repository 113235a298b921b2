namespace Skyrowan.Engine.Core;

/// <summary>The window as the game sees it: its size in pixels and a few display requests for the host.</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 1280;

    public int Height { get; internal set; } = 720;

    /// <summary>Seconds of inactivity before the display may sleep; negative means never (the game keeps it awake).</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Never let the screen dim or sleep while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>What <see cref="Dpi"/> reads until a host measures the display.</summary>
    public const float DefaultDpi = 96f;

    /// <summary>Dots per inch of the display the window is on (<see cref="DefaultDpi"/> headless or when the display does not say).</summary>
    public float Dpi { get; private set; } = DefaultDpi;

    /// <summary>Sets the dots per inch the host measured; a value that is not a positive number is ignored.</summary>
    public void SetDpi(float dpi)
    {
        if (float.IsFinite(dpi) && dpi > 0f)
            Dpi = dpi;
    }

    /// <summary>Sets the size the host reports (window resized, or a headless size).</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
