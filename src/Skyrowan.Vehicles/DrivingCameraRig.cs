using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Vehicles;

/// <summary>
/// The player camera rig: a root object carrying the driving camera and an audio source for the
/// driving sounds, a pivot under it, and the rendering camera under the pivot.
/// </summary>
public static class DrivingCameraRig
{
    /// <summary>Builds the rig under <paramref name="scene"/>'s root, with <paramref name="camera"/> as its driving camera component.</summary>
    public static T Create<T>(Scene scene, T camera, string name = "MainCamera")
        where T : DrivingCamera
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name);
        root.AddComponent(new AudioSource());
        var pivot = root.CreateChild("CameraPivot");
        var view = pivot.CreateChild("Camera");
        view.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.2f, FarClip = 1500f });
        root.AddComponent(camera);
        return camera;
    }
}
