using System.Globalization;
using System.Text.Json;
using Skyrowan.Reliability;

// Skyrowan.Reliability MODE [options]
//   kill-child --data-dir DIR --seed N [--quit-after S]   the game, to be killed, or quitting by itself after S s (see KillChild)
//   kill --kills N --parallel P --work DIR     kill children N times and check the store after each
//   disk-full --work DIR                       the game on a small full disk (needs root for the tmpfs)
//   soak --minutes M --work DIR [--window]     long play with random input; memory and object curves
string Option(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

string Work() => Path.GetFullPath(Option("--work", Path.Combine(Path.GetTempPath(), "skyrowan-reliability")));

var json = new JsonSerializerOptions { WriteIndented = true };
switch (args.Length > 0 ? args[0] : string.Empty)
{
    case "kill-child":
        return KillChild.Run(Option("--data-dir", "."), Number("--seed", 1), args.Contains("--big-writes"), Number("--quit-after", 0));
    case "kill":
    {
        var report = KillHarness.Run(Work(), Number("--kills", 200), Number("--parallel", 8), seed: Number("--seed", 1), progress: Console.Out);
        Console.WriteLine(report);
        Console.WriteLine(JsonSerializer.Serialize(report, json));
        return report.Failures == 0 ? 0 : 1;
    }
    case "disk-full":
    {
        var report = DiskFullHarness.Run(Work(), Number("--cycles", 3));
        Console.WriteLine(report);
        return report.Passed ? 0 : 1;
    }
    case "soak":
    {
        var report = SoakHarness.Run(new SoakOptions
        {
            Duration = TimeSpan.FromMinutes(double.Parse(Option("--minutes", "1"), CultureInfo.InvariantCulture)),
            DataDir = Path.Combine(Work(), "soak-data"),
            Window = args.Contains("--window"),
            Seed = Number("--seed", 1),
            SampleEvery = TimeSpan.FromSeconds(double.Parse(Option("--sample-seconds", "10"), CultureInfo.InvariantCulture)),
        }, Console.Out);
        Console.WriteLine(JsonSerializer.Serialize(report, json));
        return report.Passed ? 0 : 1;
    }
    default:
        Console.Error.WriteLine("usage: Skyrowan.Reliability kill-child|kill|disk-full|soak [options] (see Program.cs)");
        return 2;
}
