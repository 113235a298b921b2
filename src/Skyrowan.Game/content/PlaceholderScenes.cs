using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;
using Skyrowan.Vehicles.TestDrive;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Content;

/// <summary>
/// Gameplay scene until the level set-up lands: a free drive of the truck the player chose in the
/// showroom ("PlayerNo") on the test ground. It does the scene's advert preparation (banner hidden,
/// next interstitial and a fuel video requested), and Escape returns to the menu.
/// </summary>
public sealed class BootGamePlayScene(GamePorts ports) : SceneDefinition
{
    public override string Name => SceneNames.GamePlay;

    // The ground's heavy work does not depend on the truck, so any truck's scene prepares it.
    public override object? Prepare(SceneLoadContext context) => TestDriveScene.Create(0).Prepare(context);

    public override void Build(Scene scene, object? prepared)
    {
        var truck = ports.Preferences.Read(ProgressKeys.SelectedTruck);
        if ((uint)truck >= (uint)TruckRoster.Count)
            truck = 0;
        TestDriveScene.Create(truck).Build(scene, prepared);
        scene.CreateObject("GamePlayBoot").AddComponent<GamePlayBoot>();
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
