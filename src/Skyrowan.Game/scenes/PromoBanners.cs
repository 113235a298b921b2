using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.Settings;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// Puts the promotion feed into a scene: the scene's own manager, main banners (one per promotion
/// screen) and the row of backscreen banners on a quit panel. Banner objects are named
/// "IAS_Main_N" and "IAS_Backscreen_N"; each is a raw image with a button and its view.
/// </summary>
public static class PromoBanners
{
    /// <summary>The manager's object name.</summary>
    public const string ManagerObject = nameof(IAS_Manager);

    /// <summary>The aspect of the feed's banner images (width over height).</summary>
    public const float ImageAspect = 4f / 3f;

    /// <summary>
    /// Creates the scene's promotion manager on an object of its own (always shown, so its fetches run),
    /// with its fields from the settings. Null when the platform offers no web requests or files.
    /// </summary>
    public static IAS_Manager? AddManager(Scene scene, GamePorts ports)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ports);
        return ports.WebRequests is null || ports.Files is null
            ? null
            : AddManager(scene, ports.WebRequests, ports.Files, ports.Preferences, ports.PackageLister, ports.Settings);
    }

    /// <summary>The scene's promotion manager over the given ports, with its fields from <paramref name="settings"/>.</summary>
    public static IAS_Manager AddManager(Scene scene, IWebRequests web, IFileSystem files, IPreferences preferences, IPackageListerBridge? packageLister, SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        var manager = new IAS_Manager(web, files, preferences, packageLister);
        GameSettings.Apply(settings, manager);
        scene.CreateObject(ManagerObject).AddComponent(manager);
        return manager;
    }

    /// <summary>Main banner <paramref name="bannerId"/> (1-based) at a place under <paramref name="parent"/>.</summary>
    public static IAS_Handler AddMain(GameObject parent, ILinks links, int bannerId, Vector2 anchor, Vector2 position, Vector2 size) =>
        Add(parent, links, $"IAS_Main_{bannerId}", bannerId, backscreen: false, anchor, position, size);

    /// <summary>Backscreen banner <paramref name="bannerId"/> (1 to 3) at a place under <paramref name="parent"/>.</summary>
    public static IAS_Handler AddBackscreen(GameObject parent, ILinks links, int bannerId, Vector2 anchor, Vector2 position, Vector2 size) =>
        Add(parent, links, $"IAS_Backscreen_{bannerId}", bannerId, backscreen: true, anchor, position, size);

    /// <summary>
    /// The three backscreen banners side by side in a row centred on <paramref name="position"/>, each
    /// <paramref name="bannerWidth"/> wide at the images' aspect, with <paramref name="gap"/> between them.
    /// </summary>
    public static IReadOnlyList<IAS_Handler> AddBackscreenRow(GameObject parent, ILinks links, Vector2 anchor, Vector2 position, float bannerWidth, float gap = 16f)
    {
        var size = new Vector2(bannerWidth, bannerWidth / ImageAspect);
        var views = new List<IAS_Handler>(IAS_Manager.Backscreen_AdLimit);
        for (var i = 0; i < IAS_Manager.Backscreen_AdLimit; i++)
        {
            var x = position.X + (i - (IAS_Manager.Backscreen_AdLimit - 1) / 2f) * (bannerWidth + gap);
            var view = AddBackscreen(parent, links, i + 1, anchor, new Vector2(x, position.Y), size);
            view.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            views.Add(view);
        }
        return views;
    }

    private static IAS_Handler Add(GameObject parent, ILinks links, string name, int bannerId, bool backscreen, Vector2 anchor, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Place(anchor, position, size);
        o.AddComponent(new RawImage { CornerRadius = MathF.Min(14f, size.Y * 0.08f) });
        // A promotion is an advert, not a menu item: the mouse can open it, but keys and pads never land on it.
        o.AddComponent(new FocusHints { Skip = true });
        var view = new IAS_Handler(links) { bannerID = bannerId, backscreen_ad = backscreen };
        ((Button)o.AddComponent(new Button())).Bind(view, nameof(IAS_Handler.FncBtnPress));
        o.AddComponent(view);
        return view;
    }
}
