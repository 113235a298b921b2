using System.CommandLine;
using System.CommandLine.Invocation;
using Skyrowan.Engine.Diagnostics;

namespace Skyrowan;

/// <summary>`skyrowan --version`: prints "skyrowan 0.9.0 (commit 1a2b3c4)" and exits 0.</summary>
internal static class VersionOutput
{
    /// <summary>The line --version prints.</summary>
    public static string Line => $"skyrowan {BuildInfo.Description}";

    /// <summary>Makes the root command's --version print <see cref="Line"/>.</summary>
    public static void Use(RootCommand root)
    {
        var option = root.Options.OfType<VersionOption>().Single();
        option.Description = "print the version and exit";
        option.Action = new PrintVersion();
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Line);
            return 0;
        }
    }
}
