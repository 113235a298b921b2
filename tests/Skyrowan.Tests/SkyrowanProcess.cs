/*
 * Starts the built program through dotnet, waits for it within a time limit and hands back its
 * exit code and both output streams. The shorter Run overloads fill in defaults and end in the
 * longest one. TempDir supplies the data folder that callers pass in, and deletes it when
 * disposed.
 */
using System.Diagnostics;

namespace Skyrowan.Tests;

/// <summary>Runs the real `skyrowan` program (built next to the tests) as a separate process.</summary>
internal static class SkyrowanProcess
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "skyrowan.dll");

    public static Result Run(string dataDir, params string[] args) => Run(dataDir, null, args);

    public static Result Run(string dataDir, IDictionary<string, string?>? environment, params string[] args) =>
        Run(dataDir, environment, Patience, args);

    public static Result Run(string dataDir, IDictionary<string, string?>? environment, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // Added after the caller's arguments, so a subcommand such as "replay" stays first on the
        // command line.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (environment is not null)
        {
            // These entries are laid over the environment inherited from the test process.
            foreach (var (k, v) in environment)
                psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; otherwise a full pipe could block the
        // child and the wait below would last until the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Generous by default: on a machine that many builds share, a windowed script that drives a level runs slowly.
        if (!p.WaitForExit(limit))
        {
            // The whole tree is killed so that no process started by the program outlives the
            // test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"skyrowan {string.Join(' ', args)} did not finish within {limit.TotalMinutes:0} minutes");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }
}

/// <summary>A temporary data directory, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("skyrowan-test-").FullName;

    /// <summary>
    /// Only builds the path and creates nothing. The full name System.IO.Path is needed because the
    /// Path property hides the class here.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
