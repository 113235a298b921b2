/*
 * Folds command-line arguments into a RenderBenchmarkOptions record, starting from its defaults,
 * then runs the benchmark and prints the result as JSON on standard output. An argument it does
 * not know goes to standard error with code 2, before the benchmark starts.
 */
using System.Globalization;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Raylib.Benchmark;

/// <summary>Command-line front of <see cref="RenderBenchmark"/>: <c>[--frames N] [--scenes a,b] [--paths vertexlit,forward] [--hidden]</c>; prints JSON.</summary>
public static class RenderBenchmarkProgram
{
    public static int Run(string[] args)
    {
        var o = new RenderBenchmarkOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, so a trailing "--frames" falls through to
                // default and is reported as unknown.
                case "--frames" when i + 1 < args.Length:
                    o = o with { Frames = int.Parse(args[++i], CultureInfo.InvariantCulture) };
                    break;
                case "--scenes" when i + 1 < args.Length:
                    o = o with { Scenes = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries) };
                    break;
                case "--paths" when i + 1 < args.Length:
                    // Names are trimmed and lower-cased first: "Forward, vertexlit" gives Forward,
                    // then VertexLit. Every name but "forward" selects VertexLit.
                    o = o with { Paths = args[++i].Split(',').Select(p => p.Trim().ToLowerInvariant() == "forward" ? RenderingPath.Forward : RenderingPath.VertexLit).ToArray() };
                    break;
                case "--hidden":
                    o = o with { Hidden = true };
                    break;
                default:
                    Console.Error.WriteLine($"error: unknown bench option '{args[i]}'");
                    return 2;
            }
        }
        Console.WriteLine(RenderBenchmark.Run(o).ToJson());
        return 0;
    }
}
