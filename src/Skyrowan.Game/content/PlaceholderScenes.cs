using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Game.Content;

/// <summary>The scene names and build indices the game relies on.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const int MainMenuIndex = 0;
    public const int GamePlayIndex = 1;
}

/// <summary>
/// Start-up scene until the menu proper lands: begins the background load of the gameplay scene
/// one second after it starts, holds it back, and releases it on Enter.
/// </summary>
public sealed class BootMenuScene : SceneDefinition
{
    public override string Name => SceneNames.MainMenu;

    public override void Build(Scene scene, object? prepared) =>
        scene.CreateObject("MenuBoot").AddComponent<MenuBoot>();
}

/// <summary>Gameplay scene until the level set-up lands: Escape returns to the menu.</summary>
public sealed class BootGamePlayScene : SceneDefinition
{
    public override string Name => SceneNames.GamePlay;

    public override object? Prepare(SceneLoadContext context)
    {
        for (var i = 1; i <= 10; i++)
        {
            context.Cancellation.ThrowIfCancellationRequested();
            context.ReportProgress(i / 10f);
        }
        return null;
    }

    public override void Build(Scene scene, object? prepared) =>
        scene.CreateObject("GamePlayBoot").AddComponent<GamePlayBoot>();
}

internal sealed class MenuBoot : Component
{
    private SceneLoadOperation? load;

    protected override void Start()
    {
        Log.Info("MainMenu started");
        Invoke(nameof(BeginLoad), 1f);
    }

    protected override void Update()
    {
        if (Runtime.Input.BackPressed)
            Log.Info("back key in MainMenu");
        if (load is not null && Runtime.Input.GetKeyDown(Key.Enter))
        {
            load.AllowActivation = true;
            Log.Info("GamePlay released");
        }
    }

    private void BeginLoad()
    {
        load = Runtime.Scenes.LoadSceneAsync(SceneNames.GamePlay);
        load.AllowActivation = false;
        Log.Info("GamePlay loading in the background");
    }
}

internal sealed class GamePlayBoot : Component
{
    protected override void Start() => Log.Info("GamePlay started");

    protected override void Update()
    {
        if (Runtime.Input.BackPressed)
            Runtime.Scenes.LoadScene(SceneNames.MainMenuIndex);
    }
}
