using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Skyrowan.Game.Promo;

/// <summary>One slot of the promotion feed: its id, the link a tap opens and the image address.</summary>
/// <param name="SlotId">The slot's "slotid".</param>
/// <param name="AdUrl">The slot's "adurl": the link a tap opens.</param>
/// <param name="ImageUrl">The slot's "imgurl": the image address, optionally with "?" and a timestamp.</param>
/// <param name="Screen">The screen number: the last but one character of the slot id, 1 to 9.</param>
/// <param name="SlotCharacter">The last character of the slot id.</param>
public readonly record struct PromoSlot(string SlotId, string AdUrl, string ImageUrl, int Screen, string SlotCharacter);

/// <summary>
/// Reading the promotion feed: a JSON object with a "slots" array of objects with the string fields
/// "slotid", "adurl" and "imgurl". A slot that lacks one of them, or whose id does not end in a screen
/// digit 1 to 9 and a slot character, is left out (the caller logs why).
/// </summary>
public static partial class PromoFeed
{
    /// <summary>
    /// The most slots read from one feed (nine screens of a few slots each fit many times over); further
    /// slots are left out, so a runaway feed cannot stall a frame with its passes.
    /// </summary>
    public const int MaxSlots = 256;

    /// <summary>The feed, or null with the reason when the text is not a feed.</summary>
    public static JsonObject? Parse(string text, out string problem)
    {
        problem = string.Empty;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }
        if (root is not JsonObject feed)
        {
            problem = "not a JSON object";
            return null;
        }
        if (!TryField(feed, "slots", out var slots, out problem))
            return null;
        if (slots is not JsonArray)
        {
            problem = "no \"slots\" array";
            return null;
        }
        return feed;
    }

    /// <summary>The feed with its slots in reverse order (the same slot objects).</summary>
    public static JsonObject Reversed(JsonObject feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        var slots = (JsonArray)feed["slots"]!;
        var items = slots.ToList();
        slots.Clear();
        for (var i = items.Count - 1; i >= 0; i--)
            slots.Add(items[i]);
        return feed;
    }

    /// <summary>The slot nodes of a feed, in order.</summary>
    public static IReadOnlyList<JsonNode?> Slots(JsonNode? feed) => feed?["slots"] is JsonArray a ? [.. a] : [];

    /// <summary>Reads one slot; false with the reason when it cannot be used.</summary>
    public static bool TryRead(JsonNode? node, out PromoSlot slot, out string problem)
    {
        slot = default;
        if (node is not JsonObject o)
        {
            problem = "not an object";
            return false;
        }
        foreach (var name in (ReadOnlySpan<string>)["slotid", "adurl", "imgurl"])
        {
            if (!TryField(o, name, out _, out problem))
                return false;
        }
        if (!TryString(o, "slotid", out var id) || !TryString(o, "adurl", out var link) || !TryString(o, "imgurl", out var image))
        {
            problem = "lacks one of the text fields \"slotid\", \"adurl\", \"imgurl\"";
            return false;
        }
        if (id.Length < 2 || id[^2] is < '1' or > '9')
        {
            problem = $"slot id \"{Printable(id)}\" does not end in a screen digit 1 to 9 and a slot character";
            return false;
        }
        slot = new PromoSlot(id, link, image, id[^2] - '0', id[^1].ToString());
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// The promoted app's name in a link: the text after its first "=" up to a second "=", if any. A link
    /// without "=" (or with nothing after it) stands for itself.
    /// </summary>
    public static string AppOf(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var eq = link.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0)
            return link;
        var rest = link[(eq + 1)..];
        var second = rest.IndexOf('=', StringComparison.Ordinal);
        var app = second < 0 ? rest : rest[..second];
        return app.Length > 0 ? app : link;
    }

    /// <summary>
    /// An image address as it is requested: an absolute address as written, a relative one resolved
    /// against the feed's own address (so a feed can sit beside its images).
    /// </summary>
    public static string Resolve(string imageUrl, string feedAddress)
    {
        ArgumentNullException.ThrowIfNull(imageUrl);
        if (SchemePrefix().IsMatch(imageUrl))
            return imageUrl;
        return Uri.TryCreate(feedAddress, UriKind.Absolute, out var baseUri) && SchemePrefix().IsMatch(feedAddress) && Uri.TryCreate(baseUri, imageUrl, out var resolved)
            ? resolved.AbsoluteUri
            : imageUrl;
    }

    /// <summary>Whether an address is a local file address ("file:").</summary>
    public static bool IsLocal(string address) =>
        address.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether an address is an absolute http(s) address.</summary>
    public static bool IsWeb(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && SchemePrefix().IsMatch(address);

    /// <summary>An address fit for the log: without user name or password, and without control characters.</summary>
    public static string ForLog(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (Uri.TryCreate(address, UriKind.Absolute, out var u) && u.UserInfo.Length > 0)
            address = new UriBuilder(u) { UserName = string.Empty, Password = string.Empty }.Uri.AbsoluteUri;
        return Printable(address);
    }

    private static string Printable(string text)
    {
        var cut = text.Length > 200 ? text[..200] + "…" : text;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }

    /// <summary>
    /// A field of an object. The parser keeps repeated names and the object only notices on its first lookup,
    /// which throws: an object with a repeated name gives false with the reason instead.
    /// </summary>
    private static bool TryField(JsonObject o, string name, out JsonNode? value, out string problem)
    {
        try
        {
            value = o[name];
            problem = string.Empty;
            return true;
        }
        catch (ArgumentException)
        {
            value = null;
            problem = "an object names the same field twice";
            return false;
        }
    }

    private static bool TryString(JsonObject o, string name, out string value)
    {
        value = string.Empty;
        if (o[name] is not JsonValue v)
            return false;
        try
        {
            if (!v.TryGetValue<string>(out var s))
                return false;
            value = s;
            return true;
        }
        catch (InvalidOperationException)
        {
            // Text that escapes half of a UTF-16 surrogate pair cannot be a string.
            return false;
        }
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*:")]
    private static partial Regex SchemePrefix();
}
