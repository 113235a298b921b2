using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Ads;

namespace Skyrowan.Game.Content;

/// <summary>
/// Gameplay scene until the level set-up lands: it does the scene's
/// advert preparation (banner hidden, next interstitial and a fuel video requested), and Escape
/// returns to the menu.
/// </summary>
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

    public override void Build(Scene scene, object? prepared)
    {
        var o = scene.CreateObject("GamePlayBoot");
        o.Transform.Position = new System.Numerics.Vector3(0f, 2f, -8f);
        o.AddComponent(new Camera());
        o.AddComponent<GamePlayBoot>();
    }
}

internal sealed class GamePlayBoot : Component
{
    protected override void Awake() => Clock.TimeScale = 1f;

    protected override void Start()
    {
        Log.Info("GamePlay started");
        if (AdmobManager.instance is { } ads)
        {
            ads.HideBannerAd();
            ads.RequestInterstitial(false);
            ads.RequestRewardedVideo(AdmobManager.VideoForFuel);
        }
    }

    protected override void Update()
    {
        if (Runtime.Input.BackPressed)
            Runtime.Scenes.LoadScene(SceneNames.MainMenuIndex);
    }
}
