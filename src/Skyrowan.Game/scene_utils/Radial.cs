using System.Globalization;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.SceneUtils;

#pragma warning disable IDE1006 // Fixed names: the gameplay scene wires these fields and the parking rule reads them through instance.

/// <summary>
/// A radial progress dial: while its object is shown it fills from 0 to 100 per cent at
/// <see cref="speed"/> per cent per game second, showing the whole per cent ("42%") and a caption, and
/// then reads "DONE". Hidden, it keeps its progress and goes on from there when shown again; it only
/// starts over when other code sets <see cref="currentAmount"/> back below 100.
/// </summary>
public sealed class Radial : Component
{
    /// <summary>The label text once the dial is full.</summary>
    public const string DoneText = "DONE";

    /// <summary>The dial image (an <see cref="Image"/>, drawn with a radial fill): its fill follows the progress.</summary>
    public GameObject? loadingBar;

    /// <summary>The percentage label (a <see cref="Label"/>): "42%" while filling, "DONE" when full.</summary>
    public GameObject? textIndicator;

    /// <summary>A caption shown while the dial fills and hidden once it is full.</summary>
    public GameObject? textLoading;

    /// <summary>The dial most recently created; null once it is destroyed.</summary>
    public static Radial? instance;

    /// <summary>Progress in per cent.</summary>
    public float currentAmount;

    /// <summary>Fill rate in per cent per second of game time.</summary>
    public float speed;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        var label = textIndicator?.GetComponent<Label>();
        if (currentAmount < 100f)
        {
            currentAmount += speed * Clock.DeltaTime;
            label?.Text = ((int)currentAmount).ToString(CultureInfo.InvariantCulture) + "%";
            textLoading?.SetActive(true);
        }
        else
        {
            textLoading?.SetActive(false);
            label?.Text = DoneText;
        }
        loadingBar?.GetComponent<Image>()?.FillAmount = currentAmount / 100f;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
