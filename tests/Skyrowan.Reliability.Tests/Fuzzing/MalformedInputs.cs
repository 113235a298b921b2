/*
 * Produces a repeatable stream of broken inputs for fuzzing a reader. Json and Lines bundle sample
 * texts with a function that writes text shaped like the format; Generate then asks One for an
 * ordinary input or Oversized for a huge one. A single Random made from the seed is passed through
 * every helper, so adding, removing or reordering one draw changes all the inputs after it. A
 * format needs at least one seed text, because both One and Oversized pick from that list.
 */
using System.Globalization;
using System.Text;

namespace Skyrowan.Reliability.Tests.Fuzzing;

/// <summary>What a generator knows of one input format: valid samples to mutate, and inputs shaped like the
/// format with wrong types, missing or repeated fields.</summary>
public sealed record InputFormat(string Name, IReadOnlyList<string> Seeds, Func<Random, string> Structured);

/// <summary>
/// Malformed inputs, as bytes: empty, random bytes, mutated and truncated valid samples, byte-order marks (UTF-8 and
/// UTF-16), deep nesting, huge strings, wrong types, missing and repeated fields, control characters and NULs,
/// invalid UTF-8, very long lines, other formats altogether, and now and then one larger than the cap on outside
/// input. The same seed gives the same inputs.
/// </summary>
public static class MalformedInputs
{
    /// <summary>One input in this many is larger than <see cref="OversizedBytes"/>.</summary>
    public const int OversizedEvery = 1000;

    /// <summary>The size of an oversized input: just over the 8 MiB cap.</summary>
    public const int OversizedBytes = (8 * 1024 * 1024) + 1;

    /// <summary>
    /// Mutate casts characters of this and the next string to a byte, so they must stay within
    /// ASCII.
    /// </summary>
    private const string Punctuation = "{}[]\",:#\\\n";
    private const string Digits = "0123456789-+.eE";
    /// <summary>
    /// The last character is a lone surrogate, which Encoding.UTF8 writes as the replacement
    /// character; broken bytes come from InvalidUtf8 instead.
    /// </summary>
    private const string Controls = "\0\u0001\u0008\u000B\u000C\r\u001B\u007F\u0085\u2028\u200B\uFEFF\uFFFE\uD800";

    public static IEnumerable<byte[]> Generate(InputFormat format, int count, int seed)
    {
        // As an iterator, this runs when enumerated: each enumeration starts a new Random and
        // repeats the same inputs, building one at a time.
        var random = new Random(seed);
        // Indexes 999, 1999 and so on are oversized, so 10,000 inputs hold ten and a run shorter
        // than 1000 holds none.
        for (int i = 0; i < count; i++)
            yield return i % OversizedEvery == OversizedEvery - 1 ? Oversized(random, format) : One(random, format);
    }

    /// <summary>True for an input <see cref="Generate"/> made larger than the cap.</summary>
    public static bool IsOversized(byte[] input) => input.Length >= OversizedBytes;

    /// <summary>A JSON format over the given keys: objects with those keys and values of every kind.</summary>
    public static InputFormat Json(string name, IReadOnlyList<string> seeds, IReadOnlyList<string> keys) =>
        new(name, seeds, random =>
        {
            var sb = new StringBuilder("{");
            // The upper bound of Next is exclusive, so +1 lets the count reach 12 or the number of
            // keys. With no keys the count is 0 and the empty list is never indexed.
            int fields = random.Next(0, Math.Min(keys.Count, 12) + 1);
            for (int f = 0; f < fields; f++)
            {
                if (f > 0)
                    sb.Append(random.Next(20) == 0 ? ",," : ",");
                // A known key (missing fields are the ones not picked), now and then repeated or unknown.
                string key = random.Next(8) == 0 ? RandomWord(random) : keys[random.Next(keys.Count)];
                sb.Append('"').Append(Escape(key)).Append("\":").Append(JsonValue(random, 0));
            }
            // One object in fifteen on average is left without its closing brace.
            return sb.Append(random.Next(15) == 0 ? "" : "}").ToString();
        });

    /// <summary>A line format: lines made of the given words and arguments of every kind.</summary>
    public static InputFormat Lines(string name, IReadOnlyList<string> seeds, IReadOnlyList<string> words) =>
        new(name, seeds, random =>
        {
            var sb = new StringBuilder();
            // From 1 to 29 lines, each a word with up to four arguments; the word list must not be
            // empty.
            int lines = random.Next(1, 30);
            for (int l = 0; l < lines; l++)
            {
                sb.Append(words[random.Next(words.Count)]);
                int args = random.Next(0, 5);
                for (int a = 0; a < args; a++)
                    sb.Append(random.Next(6) == 0 ? "\t" : " ").Append(Argument(random));
                sb.Append(random.Next(10) == 0 ? "\r\n" : "\n");
            }
            return sb.ToString();
        });

    private static byte[] One(Random random, InputFormat format)
    {
        // Drawn even for the cases that ignore it, so it is part of the fixed order of draws.
        string seed = format.Seeds[random.Next(format.Seeds.Count)];
        // Sixteen equal chances. Stacked labels add weight: mutation gets 2 in 16, structured text
        // 3 in 16, the others 1 each.
        switch (random.Next(16))
        {
            case 0:
                return random.Next(4) == 0 ? [] : RandomBytes(random, random.Next(1, 8));
            case 1:
                return RandomBytes(random, random.Next(1, 4096));
            case 2:
                return Encoding.ASCII.GetBytes(RandomPrintable(random, random.Next(1, 2048)));
            case 3:
            case 4:
                return Mutate(random, Encoding.UTF8.GetBytes(seed));
            case 5:
                var whole = Encoding.UTF8.GetBytes(seed);
                // The cut counts bytes, so it can split a multi-byte character; both the empty and
                // the whole sample are possible.
                return whole[..random.Next(0, whole.Length + 1)];
            case 6:
                // The marks are a UTF-8 one, a little-endian UTF-16 one with the text encoded to
                // match, and a doubled UTF-8 one.
                return random.Next(3) switch
                {
                    0 => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(seed)],
                    1 => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(seed)],
                    _ => [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(seed)],
                };
            case 7:
                return Encoding.UTF8.GetBytes(Nesting(random));
            case 8:
                return Encoding.UTF8.GetBytes(HugeString(random, seed));
            case 9:
            case 10:
            case 11:
                return Encoding.UTF8.GetBytes(format.Structured(random));
            case 12:
                return Encoding.UTF8.GetBytes(ControlCharacters(random, seed));
            case 13:
                return InvalidUtf8(random, Encoding.UTF8.GetBytes(seed));
            case 14:
                // With no newline between them, the run of x joins the sample's first line.
                return Encoding.UTF8.GetBytes(new string('x', random.Next(10_000, 400_000)) + seed);
            default:
                return Encoding.UTF8.GetBytes(OtherFormat(random));
        }
    }

    private static byte[] Oversized(Random random, InputFormat format)
    {
        var bytes = new byte[OversizedBytes + random.Next(0, 1024)];
        var head = Encoding.UTF8.GetBytes(format.Seeds[random.Next(format.Seeds.Count)]);
        head.CopyTo(bytes, 0);
        // Spaces replace the zero bytes after the sample, so what follows it is plain blank text
        // and size is the main thing to refuse. The sample itself must fit in the buffer.
        bytes.AsSpan(head.Length).Fill((byte)' ');
        return bytes;
    }

    private static byte[] Mutate(Random random, byte[] bytes)
    {
        var list = new List<byte>(bytes);
        int edits = random.Next(1, 12);
        for (int e = 0; e < edits; e++)
        {
            // An empty list gives position 0, where Insert still works. The cases that need a byte
            // are guarded, and on an empty list they fall to the default, which then does nothing.
            int at = list.Count == 0 ? 0 : random.Next(list.Count);
            switch (random.Next(6))
            {
                case 0 when list.Count > 0:
                    // Flips exactly one of the byte's eight bits.
                    list[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    list.Insert(at, (byte)random.Next(256));
                    break;
                case 2 when list.Count > 0:
                    list.RemoveAt(at);
                    break;
                case 3 when list.Count > 0:
                    // Repeats a run in place, cut at the end of the list: with 10 bytes, position
                    // 8 and a draw of 40, the last 2 bytes are doubled. GetRange copies, so the
                    // insert does not read from the list it is changing.
                    int length = Math.Min(list.Count - at, random.Next(1, 64));
                    list.InsertRange(at, list.GetRange(at, length));
                    break;
                case 4:
                    list.Insert(at, (byte)Punctuation[random.Next(Punctuation.Length)]);
                    break;
                default:
                    if (list.Count > 0)
                        list[at] = (byte)Digits[random.Next(Digits.Length)];
                    break;
            }
        }
        return [.. list];
    }

    private static string Nesting(Random random)
    {
        // Half the draws give 60 to 69 levels, the rest 1,000 to 199,999, enough to strain a
        // reader that recurses once per level.
        int depth = random.Next(2) == 0 ? random.Next(60, 70) : random.Next(1_000, 200_000);
        // The first shape is closed half the time, the second always, the third never. The third
        // opens three levels per repeat, hence the division: depth 60 gives 20 repeats and 60 open
        // levels.
        return random.Next(3) switch
        {
            0 => new string('[', depth) + new string(']', random.Next(2) == 0 ? depth : 0),
            1 => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth),
            _ => string.Concat(Enumerable.Repeat("[{\"k\":[", depth / 3)),
        };
    }

    private static string HugeString(Random random, string seed)
    {
        int length = random.Next(2) == 0 ? random.Next(1_000, 100_000) : random.Next(100_000, 3_000_000);
        string huge = new((char)random.Next('a', 'z' + 1), length);
        // The middle shape puts the run after every quote, so its size grows with the sample's
        // quotes: four quotes and 500,000 letters add 2,000,000 characters.
        return random.Next(3) switch
        {
            0 => "{\"" + huge + "\": \"" + huge + "\"}",
            1 => seed.Replace("\"", "\"" + huge, StringComparison.Ordinal),
            _ => seed + "\n" + huge,
        };
    }

    private static string ControlCharacters(Random random, string seed)
    {
        var sb = new StringBuilder(seed);
        int edits = random.Next(1, 20);
        // Length + 1 allows an insert at the very end, and later edits may land beside earlier
        // ones.
        for (int e = 0; e < edits; e++)
            sb.Insert(random.Next(sb.Length + 1), Controls[random.Next(Controls.Length)]);
        // One time in four every line feed becomes a bare carriage return, leaving a reader that
        // splits on line feeds with a single line.
        return random.Next(4) == 0 ? sb.ToString().Replace('\n', '\r') : sb.ToString();
    }

    private static byte[] InvalidUtf8(Random random, byte[] bytes)
    {
        // Kept as raw bytes and spliced into the encoded sample, because encoding a string would
        // swap anything invalid for a valid replacement character.
        byte[][] bad = [[0xC3, 0x28], [0xA0, 0xA1], [0xE2, 0x28, 0xA1], [0xF0, 0x28, 0x8C, 0xBC], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xFF], [0xF8, 0x88, 0x80, 0x80, 0x80]];
        var list = new List<byte>(bytes);
        int edits = random.Next(1, 8);
        for (int e = 0; e < edits; e++)
            list.InsertRange(list.Count == 0 ? 0 : random.Next(list.Count), bad[random.Next(bad.Length)]);
        return [.. list];
    }

    /// <summary>
    /// Ignores the format's samples. The later arms are bare values or an array, which test a
    /// reader expecting an object at the root; 1e400 is also beyond the range of a double.
    /// </summary>
    private static string OtherFormat(Random random) => random.Next(6) switch
    {
        0 => "<?xml version=\"1.0\"?><settings><a>1</a></settings>",
        1 => "[section]\nkey=value\nother = 3\n",
        2 => "key: value\nlist:\n  - 1\n  - 2\n",
        3 => "\x89PNG\r\n\x1a\n" + RandomPrintable(random, 200),
        4 => "null",
        _ => random.Next(3) switch { 0 => "1e400", 1 => "\"just a string\"", _ => "[1, 2, 3]" },
    };

    /// <summary>
    /// The arm numbers matter. Beyond depth 3 only 0 to 8 can be drawn, which shuts out the two
    /// recursive arms, so containers nest at most four deep (depths 0 to 3). A new recursive arm
    /// must be numbered 9 or higher to keep that bound.
    /// </summary>
    private static string JsonValue(Random random, int depth) => random.Next(depth > 3 ? 9 : 12) switch
    {
        0 => random.Next(-1000, 100_000).ToString(CultureInfo.InvariantCulture),
        1 => (random.NextDouble() * 10).ToString("R", CultureInfo.InvariantCulture),
        2 => "\"" + Escape(RandomPrintable(random, random.Next(0, 40))) + "\"",
        3 => random.Next(2) == 0 ? "true" : "false",
        4 => "null",
        5 => new[] { "1e400", "-1e400", "-0", "99999999999999999999", "0.0000000000000000000001", "1E+2", "-2147483649", "2147483648" }[random.Next(8)],
        6 => "\"https://" + RandomWord(random) + ".example/" + RandomWord(random) + "\"",
        7 => "\"" + new string('x', random.Next(1000, 50_000)) + "\"",
        8 => "\"\\u0000\\ud800\\\"\\\\\"",
        9 => "[" + string.Join(",", Enumerable.Range(0, random.Next(0, 5)).Select(_ => JsonValue(random, depth + 1))) + "]",
        10 => "{\"" + RandomWord(random) + "\":" + JsonValue(random, depth + 1) + "}",
        _ => "NaN",
    };

    /// <summary>
    /// Ten equal chances, mixing usable arguments with an unclosed quote, numbers of up to 399
    /// digits, and near-hex strings of 30 to 33 characters.
    /// </summary>
    private static string Argument(Random random) => random.Next(10) switch
    {
        0 => random.Next(-100, 100_000).ToString(CultureInfo.InvariantCulture),
        1 => (random.NextDouble() * 100 - 10).ToString("R", CultureInfo.InvariantCulture),
        2 => "\"" + RandomPrintable(random, random.Next(0, 30)).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"",
        3 => "\"unclosed " + RandomWord(random),
        4 => new[] { "NaN", "Infinity", "-0", "1e39", ">=", "<=", "within", "#", "\\", "\"\"" }[random.Next(10)],
        5 => RandomWord(random) + "/" + RandomWord(random),
        6 => new string('9', random.Next(10, 400)),
        7 => RandomHex(random, random.Next(30, 34)),
        8 => RandomWord(random) + ":" + RandomWord(random),
        _ => RandomWord(random),
    };

    private static string RandomWord(Random random)
    {
        const string letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ_0123456789.";
        // One to 15 characters; digits and dots can come first, so a word is not always a valid
        // identifier.
        return string.Concat(Enumerable.Range(0, random.Next(1, 16)).Select(_ => letters[random.Next(letters.Length)]));
    }

    /// <summary>
    /// The 23rd character, g, is no hex digit. Each draw avoids it 22 times in 23, so about a
    /// quarter of 32-character strings are pure hex.
    /// </summary>
    private static string RandomHex(Random random, int length) =>
        string.Concat(Enumerable.Range(0, length).Select(_ => "0123456789abcdefABCDEFg"[random.Next(23)]));

    /// <summary>
    /// Space to tilde, as 0x7F is excluded. Quotes and backslashes are in that range, so text meant
    /// to sit inside a JSON string goes through Escape.
    /// </summary>
    private static string RandomPrintable(Random random, int length) =>
        string.Concat(Enumerable.Range(0, length).Select(_ => (char)random.Next(0x20, 0x7F)));

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Backslashes must be doubled first. In the other order a quote would become \" and then \\",
    /// which ends the string early.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
