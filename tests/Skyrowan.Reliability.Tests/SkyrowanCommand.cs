using System.Diagnostics;

namespace Skyrowan.Reliability.Tests;

/// <summary>The real command line in a child process, on one data folder.</summary>
internal static class SkyrowanCommand
{
    /// <summary>Starts <c>skyrowan ARGS --data-dir DIR</c> (no --data-dir for null) with its output redirected.</summary>
    public static Process Start(string? dataDir, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "skyrowan.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (dataDir is not null)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);
        }
        return Process.Start(start)!;
    }

    /// <summary>Runs it to its end (a minute at most).</summary>
    public static Result Run(string? dataDir, params string[] args)
    {
        using var process = Start(dataDir, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"skyrowan {string.Join(' ', args)} did not end within a minute");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The one line on standard error, with no stack trace in it.</summary>
    public static string OneLine(Result result)
    {
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"one line on standard error expected: {result}");
        Assert.DoesNotContain("   at ", result.Stderr, StringComparison.Ordinal);
        return lines[0];
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }
}
