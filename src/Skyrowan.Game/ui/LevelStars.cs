using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Ui;

/// <summary>
/// On a level screen: each level button's three stars (its children "Star0" to "Star2") lit for the
/// best stars won on that level, read from the level's stars key each time the screen shows.
/// </summary>
public sealed class LevelStars(IPreferences preferences, string mode, IReadOnlyList<Button?> buttons) : Component
{
    /// <summary>A star not (yet) won.</summary>
    public static readonly Color Unlit = new(1f, 1f, 1f, 0.22f);

    /// <summary>A star won.</summary>
    public static readonly Color Lit = Color.FromHex("#FFC53D");

    protected override void OnEnable()
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] is not { } button)
                continue;
            var won = preferences.Read(ProgressKeys.StarsOf(mode, i + 1));
            for (var s = 0; s < 3; s++)
            {
                if (button.GameObject.Transform.Find($"Star{s}")?.GameObject.GetComponent<Label>() is { } star)
                    star.Color = s < won ? Lit : Unlit;
            }
        }
    }
}
