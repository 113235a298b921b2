using Skyrowan.Engine.Settings;

namespace Skyrowan.Game.Platform;

/// <summary>
/// What the platform hands the game: the ports its components call, and the settings their scene
/// objects take values from. The scene builders wire these into component fields; nothing in the game
/// looks them up by itself. The promotion feed's three ports are optional: without them a scene
/// places no promotion manager and its banner views stay empty. <see cref="PhotoFolder"/> is where the
/// photo button saves its pictures (none: photos are not saved). <see cref="PlayerLevels"/> is the
/// player's own levels folder, whose files take the place of the shipped levels of their numbers, and
/// <see cref="LevelFile"/> one more such file named on the command line. <see cref="ReplayFolder"/> is
/// where runs are recorded (none: runs are not kept, and no ghost drives).
/// </summary>
public sealed record GamePorts(
    IPreferences Preferences,
    IAdSdk Ads,
    ILinks Links,
    IApplication Application,
    IScreen Screen,
    SettingsStore Settings,
    IWebRequests? WebRequests = null,
    IFileSystem? Files = null,
    IPackageListerBridge? PackageLister = null,
    string? PhotoFolder = null,
    IPlayerOptionsStore? PlayerOptions = null,
    string? PlayerLevels = null,
    Levels.PlayerLevelFile? LevelFile = null,
    string? ReplayFolder = null);
