using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;

namespace Skyrowan.Game.Promo;

#pragma warning disable IDE1006 // Fixed names: the banner view's fields and operations are named this way throughout the game and its scenes.

/// <summary>
/// One promotion banner on screen: the raw image of its object shows banner <see cref="bannerID"/> of
/// the main or the backscreen list of <see cref="IAS_Manager.Instance"/>. It stays invisible until
/// the banner's image is there, follows every rebuild of its list (keeping its current image until the
/// new one arrives), and a tap on the object's button opens the banner's link when it is an http(s)
/// address.
/// </summary>
public sealed class IAS_Handler(ILinks links) : Component
{
    private readonly ILinks links = links ?? throw new ArgumentNullException(nameof(links));

    /// <summary>Setting: 1-based number of the banner in its list.</summary>
    public int bannerID = 1;

    /// <summary>Setting: true for the backscreen list, false for the main list.</summary>
    public bool backscreen_ad;

    /// <summary>The banner's image has been put on the widget.</summary>
    public bool textureSet;

    /// <summary>
    /// Seconds of unscaled time at which the banner last asked for a reload. Unscaled, like the lists'
    /// times: with the game clock stopped (a pause panel, a full-window advert) a list rebuilt meanwhile
    /// would otherwise ask every frame for a reload, or never.
    /// </summary>
    public float LastUpdated;

    /// <summary>The raw image of this object.</summary>
    public RawImage? TextureIas;

    protected override void Awake()
    {
        TextureIas = GetComponent<RawImage>();
        if (!textureSet && TextureIas is not null)
            TextureIas.Color = Color.White with { A = 0f };
    }

    protected override void Start()
    {
        if (!textureSet)
            LoadTexture();
    }

    protected override void Update()
    {
        if (!textureSet)
            LoadTexture();
        if (IAS_Manager.Instance is { } manager && (backscreen_ad ? manager.BackscreenLastUpdated : manager.MainLastUpdated) >= LastUpdated)
        {
            LastUpdated = (float)Clock.UnscaledTime;
            textureSet = false;
        }
    }

    /// <summary>Puts the banner's image on the widget once its list is ready.</summary>
    public void LoadTexture()
    {
        if (!ListReady(out var manager) || TextureIas is null)
            return;
        if (manager.GetAdTexture(bannerID, backscreen_ad) is not { } image)
            return;
        TextureIas.Texture = image;
        textureSet = true;
        TextureIas.Color = Color.White;
    }

    /// <summary>The tap: opens the banner's link once its list is ready; only http(s) links are opened.</summary>
    public void FncBtnPress()
    {
        Log.Info(Name + ": I am clicked.");
        if (!ListReady(out var manager))
            return;
        var link = manager.GetAdURL(bannerID, backscreen_ad);
        if (link.Length == 0)
            return;
        if (!PromoFeed.IsWeb(link))
        {
            Log.Warning($"promo banner link {PromoFeed.ForLog(link)} not opened: only http(s) links are opened");
            return;
        }
        links.OpenUrl(link);
    }

    private bool ListReady(out IAS_Manager manager)
    {
        manager = IAS_Manager.Instance!;
        return manager is not null && !manager.IsDestroyed && (backscreen_ad ? manager.Backscreen_IASReady : manager.Main_IASReady);
    }
}
