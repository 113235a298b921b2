using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.Gameplay;

/// <summary>
/// The shutter flash of the photo button: <see cref="Play"/> shows a white cover over the window and
/// fades it out over <see cref="Seconds"/> of real time (so it plays the same whatever the game clock
/// does), then hides it. Playing again starts it from the beginning.
/// </summary>
public sealed class PhotoFlash : Component
{
    private float elapsed;

    /// <summary>How long the flash takes to fade, seconds.</summary>
    public float Seconds { get; set; } = 0.45f;

    /// <summary>Opacity at the start of the flash.</summary>
    public float Peak { get; set; } = 0.9f;

    /// <summary>True while the flash is fading.</summary>
    public bool Playing => GameObject.ActiveSelf && elapsed < Seconds;

    /// <summary>Shows the flash at full strength and starts its fade.</summary>
    public void Play()
    {
        elapsed = 0f;
        GameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        elapsed += Clock.UnscaledDeltaTime;
        if (elapsed >= Seconds)
        {
            GameObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        if (GetComponent<Image>() is { } cover)
            cover.Color = cover.Color with { A = Peak * (1f - Math.Clamp(elapsed / MathF.Max(0.01f, Seconds), 0f, 1f)) };
    }
}
