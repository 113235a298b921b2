using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;

namespace Skyrowan.Game.Ui;

/// <summary>
/// Keeps the main panel's save notice in step with the store: the strip shows the store's own sentence
/// while progress cannot be saved (a read-only or newer save file, a full disk) and goes once saving
/// works again; failing that, for the run, the sentence saying that the save file found at start was set
/// aside and where its copy is. The strip is built hidden, so it never shows empty. It sits on an object
/// that stays shown, so it keeps watching while the strip is hidden.
/// </summary>
internal sealed class SaveProblemNotice(IPreferences preferences, GameObject strip, Label message) : Component
{
    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var problem = preferences.SaveProblem ?? preferences.MovedAsideNotice;
        if (problem is not null && message.Text != problem)
            message.Text = problem;
        if (strip.ActiveSelf != problem is not null)
            strip.SetActive(problem is not null);
    }
}
