using System.Diagnostics;

namespace Skyrowan.Reliability;

/// <summary>This program started again as a child (<c>dotnet Skyrowan.Reliability.dll MODE ...</c>), its standard output collected line by line.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Task reader;
    private readonly Task<string> errors;

    private ChildProcess(Process process)
    {
        this.process = process;
        reader = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (lines)
                    lines.Add(line);
            }
        });
        errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The lines printed so far (all of them once the child has ended).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>What the child wrote to standard error, once it has ended.</summary>
    public string Errors => errors.IsCompleted ? errors.Result : string.Empty;

    public static ChildProcess Start(params string[] args)
    {
        string self = typeof(ChildProcess).Assembly.Location;
        // The dotnet CLI tells child processes where its host is; fall back to the one on PATH.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(self);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return new ChildProcess(Process.Start(start) ?? throw new InvalidOperationException($"could not start {host} {self}"));
    }

    public void WaitFor(TimeSpan time) => process.WaitForExit(time);

    /// <summary>Waits until a line satisfies <paramref name="condition"/>; false when the child ended or the time ran out first.</summary>
    public bool WaitForLine(Func<string, bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Lines.Any(condition))
                return true;
            if (process.HasExited)
                return Lines.Any(condition);
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>SIGKILL (no finalizers, no flush); returns the monotonic tick just before it. Waits for the output to drain.</summary>
    public long Kill()
    {
        long ticks = Stopwatch.GetTimestamp();
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had ended by itself; the check will show why.
        }
        process.WaitForExit();
        reader.Wait(TimeSpan.FromSeconds(10));
        errors.Wait(TimeSpan.FromSeconds(10));
        return ticks;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }
}
