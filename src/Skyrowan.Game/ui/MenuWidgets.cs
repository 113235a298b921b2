using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Ui;

/// <summary>
/// A progress bar of the gameplay scene's background load: it follows the load's real progress (0 until
/// the load has begun), easing towards it but never showing more than has been prepared.
/// </summary>
internal sealed class LoadProgressView : Component
{
    /// <summary>Fraction of the bar per real second the fill may gain while catching up.</summary>
    public const float CatchUpPerSecond = 1.6f;

    public MainMenu_handler? Menu { get; set; }

    public Image? Fill { get; set; }

    /// <summary>Shows "{caption} {percent}%" while loading, <see cref="ReadyText"/> once prepared.</summary>
    public Label? Caption { get; set; }

    public string LoadingText { get; set; } = "Loading the trails";

    public string ReadyText { get; set; } = "Trails ready";

    /// <summary>What the bar shows now, 0..1.</summary>
    public float Shown { get; private set; }

    private int shownPercent = -1;

    protected override void OnEnable() => Refresh(snap: true);

    protected override void Update() => Refresh(snap: false);

    private void Refresh(bool snap)
    {
        var real = Menu?.async?.Progress ?? 0f;
        Shown = snap ? real : MathF.Min(real, Shown + CatchUpPerSecond * Clock.UnscaledDeltaTime);
        if (Fill is not null)
            Fill.FillAmount = Shown;
        var percent = (int)MathF.Floor(Shown * 100f);
        if (Caption is null || percent == shownPercent)
            return;
        shownPercent = percent;
        if (percent >= 100)
        {
            Caption.Text = ReadyText;
            return;
        }
        // Formatted on the stack into the label's own buffer: the moving percentage allocates nothing.
        Span<char> buffer = stackalloc char[96];
        if (buffer.TryWrite(CultureInfo.InvariantCulture, $"{LoadingText}… {percent}%", out var n))
            Caption.SetText(buffer[..n]);
        else
            Caption.Text = LoadingText;
    }
}

/// <summary>A ring of dots that chase each other (real time, so it keeps turning while the game is paused).</summary>
internal sealed class SpinnerDots : Component
{
    private readonly List<Image> dots = [];

    public static SpinnerDots Create(GameObject parent, string name, Vector2 anchor, Vector2 position, float diameter, Color color, int count = 10)
    {
        var o = UiFactory.Group(parent, name, anchor, position, new Vector2(diameter)).GameObject;
        var spinner = (SpinnerDots)o.AddComponent(new SpinnerDots());
        var dot = diameter * 0.16f;
        for (var i = 0; i < count; i++)
        {
            var a = i / (float)count * MathF.Tau;
            var p = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (diameter - dot) * 0.5f;
            spinner.dots.Add(MenuUi.Circle(o, $"Dot{i}", MenuUi.Centre, p, dot, color));
        }
        return spinner;
    }

    protected override void Update()
    {
        var t = (float)Clock.UnscaledTime * 1.4f;
        for (var i = 0; i < dots.Count; i++)
        {
            var phase = (t - i / (float)dots.Count) % 1f;
            if (phase < 0)
                phase += 1f;
            var c = dots[i].Color;
            dots[i].Color = c with { A = 0.2f + 0.8f * (1f - phase) };
        }
    }
}
