using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Vehicles;

/// <summary>
/// The player camera rig, three objects deep: the root (named "MainCamera" by default) carries the
/// driving camera, which moves it, and an audio source for the sounds of play (button clicks, beeps);
/// under it "CameraPivot", and under that "Camera" with the rendering <see cref="Camera"/>, so the
/// rendering camera is the first child of the root's first child. Pivot and camera sit at the root's
/// pose and move with it.
/// </summary>
public static class DrivingCameraRig
{
    public const string PivotName = "CameraPivot";

    public const string CameraName = "Camera";

    /// <summary>
    /// Builds the rig at <paramref name="scene"/>'s root with <paramref name="camera"/> (the package's
    /// driving camera or the game's subclass of it) on the root object; <paramref name="farClip"/> in metres. The rendering camera is there
    /// when the driving camera wakes, so <see cref="DrivingCamera.Camera"/> finds it.
    /// </summary>
    public static T Create<T>(Scene scene, T camera, string name = "MainCamera", float farClip = 1500f)
        where T : DrivingCamera
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(camera);
        var root = scene.CreateObject(name);
        root.AddComponent(new AudioSource());
        var pivot = root.CreateChild(PivotName);
        var view = pivot.CreateChild(CameraName);
        view.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.2f, FarClip = farClip });
        root.AddComponent(camera);
        return camera;
    }

    /// <summary>The audio source on the rig's root (the one the sounds of play use), or null for a camera not built by the rig.</summary>
    public static AudioSource? AudioOf(DrivingCamera camera) => camera?.GetComponent<AudioSource>();
}
