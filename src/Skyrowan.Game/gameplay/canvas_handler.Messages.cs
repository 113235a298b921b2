using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the scene wires the message objects into these fields.

/// <summary>
/// What the messages of a lost level say: the obstacle by name the moment it is touched, and a run-out
/// clock in the words of the mode being played.
/// </summary>
public partial class canvas_handler
{
    /// <summary>
    /// The truck touched an obstacle that ends the level: the crash message names it at once ("You hit a
    /// cone.") and a knock sounds, however gently it was touched.
    /// </summary>
    public void ObstacleHit(GameObject? obstacle)
    {
        var noun = LevelObstacle.Of(obstacle)?.Noun ?? "barrier";
        SetMessage(barriersText, HitTitle(noun), $"You hit a {noun}.");
        Show(barriersText);
        if (Runtime.GetSystem<AudioSystem>() is { } audio && audio.TryGetClip(SoundSynth.Knock, out var knock))
            PlayOnCamera(knock);
    }

    /// <summary>The level in play (the shown level of the mode's root), or null in offroad mode and before a level shows.</summary>
    public LevelObject? ShownLevel()
    {
        foreach (var root in new[] { levels, impossible, parkingObjects })
        {
            if (root is { ActiveInHierarchy: true } && root.GetComponentsInChildren<LevelObject>().FirstOrDefault(l => l.GameObject.ActiveInHierarchy) is { } shown)
                return shown;
        }
        return null;
    }

    /// <summary>The heading of the crash message for an obstacle.</summary>
    public static string HitTitle(string noun) => noun == "cone" ? "CONE HIT" : "CRASHED";

    /// <summary>The time-up message's line in the mode being played.</summary>
    public string TimeUpLine()
    {
        if (preferences.IsSet(ProgressKeys.ParkingMode))
            return "The clock ran out before the truck was parked.";
        if (preferences.IsSet(ProgressKeys.ImpossibleMode))
            return "The clock ran out before the end of the track.";
        return "The clock ran out before the finish.";
    }

    /// <summary>Writes a message's heading and line (its labels "Title" and "Body").</summary>
    private static void SetMessage(GameObject? message, string title, string line)
    {
        if (message is null)
            return;
        if (message.Transform.Find("Title")?.GameObject.GetComponent<Label>() is { } heading)
            heading.Text = title;
        if (message.Transform.Find("Body")?.GameObject.GetComponent<Label>() is { } body)
            body.Text = line;
    }
}
#pragma warning restore IDE1006
