/*
 * Fuzzes the two ways promotion data comes in, feed JSON and banner images, with one test for
 * each. The feed test hands one generated feed after another to a single PromoRig, whose ready
 * counts add up over the run; FeedSeeds, StructuredFeed and SlotId shape those feeds. The image
 * test writes each result of Images to one file, requests it through DesktopWebRequests and waits
 * for the answer before the next input overwrites it. Both tests pass their result to Report, then
 * require that enough inputs were accepted, so a run in which everything was refused fails.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Skyrowan.Engine.Settings;
using Skyrowan.Game.Promo;
using Skyrowan.Platform;
using Xunit.Abstractions;

namespace Skyrowan.Reliability.Tests.Fuzzing;

/// <summary>
/// The promotion feed's readers, fed 10,000 generated malformed inputs each (SKYROWAN_FUZZ_INPUTS for more): the
/// feed through a real manager's main and backscreen passes on the frame loop, and banner images through the
/// desktop web requests' read and decode. Nothing escapes, every input ends within a bounded number of frames
/// and a bounded time, and none allocates without bound.
/// </summary>
public sealed class PromoFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// An unset or unreadable variable gives 10,000. Report compares the number of inputs run with
    /// this value, and the tests take their minimum of accepted inputs from it.
    /// </summary>
    private static readonly int Inputs = int.TryParse(Environment.GetEnvironmentVariable("SKYROWAN_FUZZ_INPUTS"), out var n) ? n : 10_000;

    /// <summary>The fields of a feed and of its slots.</summary>
    private static readonly string[] FeedKeys = ["slots", "slotid", "adurl", "imgurl"];

    [Fact]
    public void The_promotion_feed_through_the_main_and_backscreen_passes()
    {
        // One rig serves all inputs, so its scene is loaded again for each feed and state left
        // over from one input can meet the next.
        using var rig = new PromoRig();
        var json = MalformedInputs.Json("feed", FeedSeeds(), FeedKeys);
        // Wraps the generic JSON format: about half the structured inputs still come from it, the
        // other half from StructuredFeed, whose slots are close enough to real ones to get past
        // parsing.
        var format = json with { Structured = random => random.Next(2) == 0 ? json.Structured(random) : StructuredFeed(random) };
        int index = 0;

        var report = Fuzz.Run("promotion feed", MalformedInputs.Generate(format, Inputs, seed: 21), bytes =>
        {
            // Throws when the manager's passes still run after PromoRig.MaxFrames frames, which is
            // how an endless pass becomes a failure. It also clears the warnings first, so the
            // check below sees those of this input alone.
            rig.Run(bytes);
            if (MalformedInputs.IsOversized(bytes))
                Assert.Contains(rig.Warnings(), w => w.Contains("could not be fetched", StringComparison.Ordinal) && w.Contains("larger than", StringComparison.Ordinal));
            // Now and then a scene keeps its manager and rebuilds the main banners from the feed it holds.
            if (index++ % 10 == 0)
                rig.Rebuild();
        });

        Report(report);
        output.WriteLine($"{rig.Ready} inputs gave a ready main list, {rig.BackscreenReady} a ready backscreen list");
        // Guards against a fuzz that only tests refusals: with 10,000 inputs, at least 101 must
        // give a ready main list. Ready is counted in Run, so the extra rebuilds do not raise it.
        Assert.True(rig.Ready > Inputs / 100, "the fuzz should reach the selection pass now and then");
    }

    [Fact]
    public void Banner_images_through_the_web_requests_read_and_decode()
    {
        string folder = Directory.CreateDirectory(Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "skyrowan-images-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            // Unlike the rig, this does not ask for requests to settle at the end of a frame: no
            // frame loop runs here, so the test polls IsDone itself.
            using var web = new DesktopWebRequests(new WebRequestOptions(TimeSpan.FromSeconds(5), InputLimits.DefaultMaxFileBytes));
            string file = Path.Combine(folder, "banner.png");
            string address = new Uri(file).AbsoluteUri;
            int decoded = 0;

            var report = Fuzz.Run("banner images", Images(Inputs, seed: 22), bytes =>
            {
                File.WriteAllBytes(file, bytes);
                // This total covers all threads and does not fall when memory is collected, so the
                // difference includes decoding done off this thread and buffers already freed.
                long before = GC.GetTotalAllocatedBytes();
                var request = web.GetTexture(address);
                // The wait stops after four seconds, so a request that hangs fails its own input
                // instead of stopping the whole run. Sleep(0) gives up the time slice between
                // polls.
                var deadline = Stopwatch.StartNew();
                while (!request.IsDone && deadline.Elapsed < TimeSpan.FromSeconds(4))
                    Thread.Sleep(0);
                long allocated = GC.GetTotalAllocatedBytes() - before;

                Assert.True(request.IsDone, "the request never ended");
                // 160L << 20 is 160 MiB, or 167,772,160 bytes. The bound is on everything
                // allocated during the request, not on what is still held at its end.
                Assert.True(allocated < 160L << 20, $"the request allocated {allocated >> 20} MiB");
                // An empty Error marks success. The picture must then be within the pixel cap,
                // multiplied as long so that a large width and height cannot overflow int and slip
                // under it.
                if (request.Error.Length == 0)
                {
                    var image = Assert.IsType<Engine.Rendering.TextureImage>(request.Texture);
                    Assert.True((long)image.Width * image.Height <= InputLimits.DefaultMaxImagePixels);
                    decoded++;
                }
                else
                {
                    // A failed request must hand back the shared placeholder itself, not an equal
                    // copy or null.
                    Assert.Same(BannerPlaceholder.Image, request.Texture);
                    if (MalformedInputs.IsOversized(bytes))
                        Assert.Contains("larger than", request.Error, StringComparison.Ordinal);
                }
            });

            Report(report);
            output.WriteLine($"{decoded} inputs decoded to an image");
            Assert.True(decoded > Inputs / 100, "some inputs should still be images");
        }
        finally
        {
            // The web requests are declared inside the try, so they are disposed before their
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Report(FuzzReport report)
    {
        // Printed before the asserts, so the figures are there for a failed run too. The count
        // check catches a generator that ended early, which would otherwise look like a run
        // without failures.
        output.WriteLine(report.ToString());
        Assert.True(report.Inputs == Inputs, report.ToString());
        Assert.True(report.Failures.Count == 0, report.ToString());
    }

    /// <summary>The shipped feed, and feeds with gaps and disorder in their screens, repeated and missing slots.</summary>
    internal static List<string> FeedSeeds() =>
    [
        File.ReadAllText(Path.Combine(PromoRig.Assets, "ad", "1.json")),
        Feed(("s31", "com.marrowfen.c"), ("s21", "com.marrowfen.b"), ("s11", "com.marrowfen.a"), ("s12", "com.marrowfen.towtruck")),
        Feed(("s31", "com.marrowfen.c"), ("s11", "com.marrowfen.a")),
        Feed(("s11", "com.marrowfen.a"), ("s21", "com.marrowfen.b"), ("s31", "com.marrowfen.c")),
        Feed(("s11", "com.marrowfen.towtruck"), ("s12", "com.quellis.skyfarm"), ("s21", "com.Marrowfen.Skyrowan"), ("s22", "com.Marrowfen.Skyrowan")),
        Feed(("s91", "x"), ("s11", "x"), ("s11", "x"), ("s01", "y"), ("1", "z"), ("", "z")),
        "{\"slots\":[]}",
        "{\"slots\":[{\"slotid\":\"s11\"},{\"adurl\":\"a\",\"imgurl\":\"b\"},null,7,\"s11\"]}",
    ];

    /// <summary>
    /// The picture and its query follow from the length of the id: "s11" has three characters and
    /// gives skyfarm.png?3, while "" gives towtruck.png?0. Ids and apps go in unescaped, so they
    /// must not contain quotes or backslashes.
    /// </summary>
    private static string Feed(params (string Id, string App)[] slots) =>
        "{\"slots\":[" + string.Join(",", slots.Select(s =>
            $"{{\"slotid\":\"{s.Id}\",\"adurl\":\"https://store.marrowfen.games/app?id={s.App}\",\"imgurl\":\"../banners/{(s.Id.Length % 2 == 0 ? "towtruck" : "skyfarm")}.png?{s.Id.Length}\"}}")) + "]}";

    /// <summary>A feed shaped like the real one: a slots array of objects whose fields have values of every kind.</summary>
    private static string StructuredFeed(Random random)
    {
        string[] apps = ["com.marrowfen.towtruck", "com.quellis.skyfarm", "com.Marrowfen.Skyrowan", "com.marrowfen.a", "", "="];
        string[] images = ["../banners/towtruck.png?1", "../banners/skyfarm.png", "../banners/nothing.png?x", "file:///dev/null", "https://a.example/b.png", "", "?", "../ad/1.json"];
        // One feed in twelve opens as a bare array instead of an object. The closing brace is
        // drawn separately below, so the two need not match.
        var sb = new StringBuilder(random.Next(12) == 0 ? "[" : "{\"slots\":[");
        // Usually 0 to 13 slots, but one feed in twelve has 200 to 399, to load the passes with
        // far more slots than usual.
        int slots = random.Next(12) == 0 ? random.Next(200, 400) : random.Next(0, 14);
        for (int i = 0; i < slots; i++)
        {
            if (i > 0)
                sb.Append(',');
            // One slot in twenty is no object at all but null, an array or a plain string.
            if (random.Next(20) == 0)
            {
                sb.Append(random.Next(3) switch { 0 => "null", 1 => "[]", _ => "\"s11\"" });
                continue;
            }
            sb.Append('{');
            var fields = new List<string>();
            if (random.Next(12) != 0)
                fields.Add("\"slotid\":" + SlotId(random));
            if (random.Next(12) != 0)
                fields.Add("\"adurl\":" + (random.Next(10) == 0 ? "42" : "\"https://store.marrowfen.games/app?id=" + apps[random.Next(apps.Length)] + "\""));
            if (random.Next(12) != 0)
                fields.Add("\"imgurl\":" + (random.Next(10) == 0 ? "{}" : "\"" + images[random.Next(images.Length)] + "\""));
            // Repeats a field already chosen, so the object has a duplicate key; with no fields
            // yet it adds a lone slotid.
            if (random.Next(10) == 0)
                fields.Add(fields.Count > 0 ? fields[random.Next(fields.Count)] : "\"slotid\":\"s11\"");
            // Sorting by random keys shuffles the fields, so a reader cannot rely on their order.
            sb.Append(string.Join(',', fields.OrderBy(_ => random.Next()))).Append('}');
        }
        sb.Append(']');
        // A second, empty slots key after the real one tests which of the two the reader takes.
        if (random.Next(10) == 0)
            sb.Append(",\"slots\":[]");
        return sb.Append(random.Next(12) == 0 ? "" : "}").ToString();
    }

    /// <summary>
    /// Two rolls in eight give a well-formed id from "s11" to "s93"; the others are empty, a lone
    /// digit, an unquoted number, a zero screen, or escapes for NUL and an unpaired surrogate. Case
    /// 3 may draw a quote or backslash and so break the JSON around it.
    /// </summary>
    private static string SlotId(Random random) => random.Next(8) switch
    {
        0 => "\"\"",
        1 => "\"" + random.Next(0, 10) + "\"",
        2 => random.Next(100).ToString(System.Globalization.CultureInfo.InvariantCulture),
        3 => "\"s" + (char)random.Next(0x20, 0x7F) + (char)random.Next(0x20, 0x7F) + "\"",
        4 => "\"s0" + random.Next(10) + "\"",
        5 => "\"s\\u0000" + random.Next(1, 10) + "\\ud800\"",
        _ => "\"s" + random.Next(1, 10) + random.Next(1, 4) + "\"",
    };

    /// <summary>
    /// Half generic malformed inputs over real images, half broken images: truncated PNG and JPEG, PNG chunks
    /// whose stated length is altered, headers that claim huge or zero sizes, zero bytes, random bytes behind
    /// a real signature, flipped bits.
    /// </summary>
    internal static IEnumerable<byte[]> Images(int count, int seed)
    {
        byte[][] seeds = [TestImages.Png(16, 9), TestImages.Png(64, 64), TestImages.Bmp(8, 8), TestImages.Jpeg(), TestImages.ProgressiveJpeg()];
        var format = new InputFormat("images", [.. seeds.Select(Encoding.Latin1.GetString)], _ => Encoding.Latin1.GetString(seeds[0]));
        // Only even positions draw from this, so about half of it is used. If it ran out, the
        // broken images below would fill the gap, and the method still yields exactly count
        // inputs.
        using var generic = MalformedInputs.Generate(format, count, seed).GetEnumerator();
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // Oversized inputs skip the Latin-1 step because it can shrink them: a character of
            // two UTF-8 bytes becomes one, which could bring the input back under the cap.
            if (i % 2 == 0 && generic.MoveNext())
            {
                // Through Latin-1, so the byte images survive the text generator.
                yield return MalformedInputs.IsOversized(generic.Current) ? generic.Current : Encoding.Latin1.GetBytes(Encoding.UTF8.GetString(generic.Current));
                continue;
            }
            var image = seeds[random.Next(seeds.Length)];
            bool png = image[0] == 0x89, jpeg = image[0] == 0xFF;
            // A roll whose guard fails falls to the last case: a BMP that draws 1 or 2 gets
            // flipped bits, as does a JPEG that draws 1. Case 0 cuts at least one byte and may
            // leave none.
            yield return random.Next(7) switch
            {
                0 => image[..random.Next(0, image.Length)],
                1 when png => TestImages.WithChunkLength(image, random.Next(3), random.Next(3) == 0 ? (uint)random.NextInt64(0, uint.MaxValue) : (uint)random.Next(0, 5000)),
                2 when png => TestImages.WithSize(image, random.Next(3) == 0 ? 0 : random.Next(1, 70_000), random.Next(4) == 0 ? -1 : random.Next(1, 70_000)),
                2 when jpeg => TestImages.JpegWithSize(image, random.Next(0, 65536), random.Next(0, 65536)),
                3 => new byte[random.Next(0, 4096)],
                4 => [.. image.Take(random.Next(2, 24)), .. RandomBytes(random, random.Next(0, 2048))],
                _ => FlipBits(random, image),
            };
        }
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Flips one to seven bits; two flips can hit the same bit and cancel out. Offset 16 is the PNG
    /// width: 8 signature bytes, then 4 for the chunk length and 4 for its type.
    /// </summary>
    private static byte[] FlipBits(Random random, byte[] image)
    {
        // The seeds are shared by all inputs, so the flips must go into a copy or the damage would
        // pile up.
        var copy = (byte[])image.Clone();
        int flips = random.Next(1, 8);
        for (int f = 0; f < flips; f++)
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        // Now and then a flipped PNG keeps a header the decoder believes: rewrite the IHDR's checksum-free size.
        if (copy[0] == 0x89 && random.Next(4) == 0)
            BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), random.Next(1, 128));
        return copy;
    }
}
