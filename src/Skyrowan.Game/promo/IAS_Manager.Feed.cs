using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Skyrowan.Engine.Scheduling;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Promo;

#pragma warning disable IDE1006 // Fixed names: the fetch routines' parameters are named this way throughout the game.

/// <summary>The two fetch routines: the main banners with their rotation, and the backscreen banners.</summary>
public sealed partial class IAS_Manager
{
    private bool mainSlotsReported, backscreenSlotsReported;

    /// <summary>
    /// Builds the main lists: one banner per screen, the screen's slot at its rotation position. A
    /// <paramref name="SkipInstalledCheck"/> list (by screen index) marks a re-run: the screens whose
    /// every slot was installed are offered with their installed apps. A screen stays without banner
    /// when even that leaves it empty (every slot promotes this app), and there is no further re-run.
    /// </summary>
    public IEnumerator FetchMainBanners(List<bool>? SkipInstalledCheck)
    {
        var skip = SkipInstalledCheck ?? [];
        if (MainRootNode is null)
        {
            var request = web.Get(IAS_AdURL);
            yield return request;
            if (request.Error.Length > 0)
            {
                Log.Warning($"promo feed (Main): {PromoFeed.ForLog(IAS_AdURL)} could not be fetched: {request.Error}");
                yield break;
            }
            var feed = PromoFeed.Parse(request.Text, out var problem);
            if (feed is null)
            {
                Log.Warning($"promo feed (Main): {PromoFeed.ForLog(IAS_AdURL)} is not a promotion feed ({problem})");
                yield break;
            }
            MainRootNode = PromoFeed.Reversed(feed);
        }
        var slots = ReadSlots(MainRootNode, "Main", ref mainSlotsReported);

        // Grouping: the screens in ascending order from 1, each with its eligible slots.
        var groups = new List<IAS_Grouping>();
        var current = 0;
        foreach (var slot in slots)
        {
            if (slot.Screen != current)
            {
                if (slot.Screen != groups.Count + 1)
                {
                    Log.Warning($"promo feed (Main): screen {slot.Screen} of slot \"{PromoFeed.ForLog(slot.SlotId)}\" comes out of order (screens must run from the last down to 1); no main banners");
                    yield break;
                }
                groups.Add(new IAS_Grouping { ScreenID = slot.Screen });
                current = slot.Screen;
            }
            if (IsMainEligible(slot, skip))
                groups[slot.Screen - 1].SlotIDs.Add(slot.SlotCharacter);
        }

        var next = new List<bool>(groups.Count);
        var rerun = false;
        for (var i = 0; i < groups.Count; i++)
        {
            var alreadySkipped = i < skip.Count && skip[i];
            if (groups[i].SlotIDs.Count == 0)
            {
                if (alreadySkipped)
                {
                    Log.Warning($"promo feed (Main): screen {groups[i].ScreenID} has no slot to show (every slot promotes this app)");
                }
                else
                {
                    Log.Info("All games in slot installed (Main) Screen ID: " + groups[i].ScreenID.ToString(CultureInfo.InvariantCulture));
                    rerun = true;
                }
                next.Add(true);
            }
            else
            {
                next.Add(alreadySkipped);
            }
        }
        if (rerun)
        {
            StartCoroutine(FetchMainBanners(next));
            yield break;
        }

        // Selection: each screen's slot at the screen's rotation position, which advances by one.
        skip = next;
        current = 0;
        var position = 0;
        var counter = 0;
        foreach (var slot in slots)
        {
            if (!IsMainEligible(slot, skip))
                continue;
            if (slot.Screen == current)
            {
                position++;
            }
            else
            {
                var index = slot.Screen - 1;
                var key = ProgressKeys.PromotionSlot(index);
                counter = preferences.Read(key);
                counter = counter + 1 < groups[index].SlotIDs.Count ? counter + 1 : 0;
                if (SavesRotation(slot.Screen))
                    preferences.Write(key, counter);
                position = 0;
                current = slot.Screen;
            }
            if (position == counter)
            {
                Main_BannerURLs.Add(slot.AdUrl);
                Main_BannerImageURLs.Add(PromoFeed.Resolve(slot.ImageUrl, IAS_AdURL));
            }
        }

        var localImages = PromoFeed.IsLocal(IAS_AdURL);
        for (var i = 0; i < Main_BannerURLs.Count; i++)
        {
            Main_BannerTextures.Add(BannerPlaceholder.Image);
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1))
                continue;
            var at = i;
            yield return LoadBannerImage(Main_BannerImageURLs[i], backscreen: false, localImages, image => Main_BannerTextures[at] = image);
        }

        yield return WaitForEndOfFrame.Instance;
        Main_IASReady = true;
        MainLastUpdated = (float)Clock.UnscaledTime;
        OnIASComplete();
    }

    /// <summary>
    /// Builds the backscreen lists: every slot of an app not listed yet (and, unless
    /// <paramref name="SkipInstalledCheck"/>, not installed), shuffled, the first three with images.
    /// Too few apps that are not installed make one re-run that lists installed apps too.
    /// </summary>
    public IEnumerator FetchBackscreenBanners(bool SkipInstalledCheck)
    {
        if (BackscreenRootNode is null)
        {
            var request = web.Get(IAS_AdURL_Backscreen);
            yield return request;
            if (request.Error.Length > 0)
            {
                Log.Warning($"promo feed (Backscreen): {PromoFeed.ForLog(IAS_AdURL_Backscreen)} could not be fetched: {request.Error}");
                yield break;
            }
            var feed = PromoFeed.Parse(request.Text, out var problem);
            if (feed is null)
            {
                Log.Warning($"promo feed (Backscreen): {PromoFeed.ForLog(IAS_AdURL_Backscreen)} is not a promotion feed ({problem})");
                yield break;
            }
            BackscreenRootNode = feed;
        }

        foreach (var slot in ReadSlots(BackscreenRootNode, "Backscreen", ref backscreenSlotsReported))
        {
            Log.Info(slot.Screen.ToString(CultureInfo.InvariantCulture));
            if (!SkipInstalledCheck && IsInstalled(slot.AdUrl))
                continue;
            if (Backscreen_BannerURLs.Any(listed => slot.AdUrl.Contains(PromoFeed.AppOf(listed), StringComparison.Ordinal)))
                continue;
            Backscreen_BannerURLs.Add(slot.AdUrl);
            Backscreen_BannerImageURLs.Add(PromoFeed.Resolve(slot.ImageUrl, IAS_AdURL_Backscreen));
        }
        if (!SkipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            StartCoroutine(FetchBackscreenBanners(true));
            yield break;
        }

        for (var t = 0; t < Backscreen_BannerURLs.Count; t++)
        {
            var r = Random.Shared.Next(t, Backscreen_BannerURLs.Count);
            (Backscreen_BannerURLs[t], Backscreen_BannerURLs[r]) = (Backscreen_BannerURLs[r], Backscreen_BannerURLs[t]);
            (Backscreen_BannerImageURLs[t], Backscreen_BannerImageURLs[r]) = (Backscreen_BannerImageURLs[r], Backscreen_BannerImageURLs[t]);
        }

        var localImages = PromoFeed.IsLocal(IAS_AdURL_Backscreen);
        for (var i = 0; i < Backscreen_AdLimit; i++)
        {
            if (i >= Backscreen_BannerImageURLs.Count)
            {
                Log.Warning($"promo feed (Backscreen): only {Backscreen_BannerImageURLs.Count} different apps for {Backscreen_AdLimit} banners; the backscreen banners stay hidden");
                yield break;
            }
            yield return LoadBannerImage(Backscreen_BannerImageURLs[i], backscreen: true, localImages, Backscreen_BannerTextures.Add);
            Log.Info("test>>>>>>" + Backscreen_BannerTextures.Count.ToString(CultureInfo.InvariantCulture));
        }

        yield return WaitForEndOfFrame.Instance;
        Backscreen_IASReady = true;
        BackscreenLastUpdated = (float)Clock.UnscaledTime;
        OnIASComplete();
    }

    /// <summary>A main-banner slot is eligible unless it promotes this app, or the installed check applies to its screen and it is installed.</summary>
    private bool IsMainEligible(PromoSlot slot, List<bool> skip)
    {
        if (slot.AdUrl.Contains(BundleID, StringComparison.Ordinal))
            return false;
        var checkInstalled = skip.Count == 0 || slot.Screen - 1 >= skip.Count || !skip[slot.Screen - 1];
        return !(checkInstalled && IsInstalled(slot.AdUrl));
    }

    /// <summary>The usable slots of a feed, in order; the others are left out (and logged the first time the feed is read).</summary>
    private List<PromoSlot> ReadSlots(JsonNode? feed, string list, ref bool reported)
    {
        var report = !reported;
        reported = true;
        var slots = new List<PromoSlot>();
        var nodes = PromoFeed.Slots(feed);
        if (nodes.Count > PromoFeed.MaxSlots)
        {
            if (report)
                Log.Warning($"promo feed ({list}): {nodes.Count} slots; only the first {PromoFeed.MaxSlots} are read");
            nodes = [.. nodes.Take(PromoFeed.MaxSlots)];
        }
        for (var i = 0; i < nodes.Count; i++)
        {
            if (PromoFeed.TryRead(nodes[i], out var slot, out var problem))
                slots.Add(slot);
            else if (report)
                Log.Warning($"promo feed ({list}): slot {i + 1} left out: {problem}");
        }
        return slots;
    }
}
