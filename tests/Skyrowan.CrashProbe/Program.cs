using System.CommandLine;
using Skyrowan;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;

// Usage: Skyrowan.CrashProbe early|main|thread|task|frame --data-dir DIR
// "early" throws before anything is set up (the report goes where --data-dir says). Each other mode opens the game's app headless under --data-dir DIR, stores ProbeValue without flushing it,
// logs "probe: before the fault" and then fails the way its name says, under the same guard and
// invocation settings as the game's own entry point:
//   main    the command's action throws on the main thread (the run must end, code 70)
//   thread  a named worker thread throws while the main thread waits (the run must end, code 70)
//   task    a task fails and is never awaited; the run goes on and prints "still running" (code 0)
//   frame   a component throws in every frame; the frames go on and it prints "frames: N" (code 0)
var mode = new Argument<string>("MODE");
mode.AcceptOnlyFromAmong("early", "main", "thread", "task", "frame");
var dataDir = new Option<string?>("--data-dir") { Recursive = true };
var root = new RootCommand("crash probe") { mode, dataDir };
root.SetAction(parse =>
{
    if (parse.GetValue(mode) == "early")
        throw new InvalidOperationException("probe: failed before start-up");
    using var app = GameApp.Create(new AppOptions { DataDirectory = parse.GetValue(dataDir), Headless = true }, echoLog: false);
    app.Preferences.SetInt("ProbeValue", 7);
    app.Log.Info("probe: before the fault");
    switch (parse.GetValue(mode))
    {
        case "main":
            throw new InvalidOperationException("probe: the main thread failed");
        case "thread":
            var worker = new Thread(() => throw new InvalidOperationException("probe: a worker thread failed")) { Name = "probe worker" };
            worker.Start();
            Thread.Sleep(TimeSpan.FromSeconds(30));
            Console.WriteLine("the worker's fault did not end the run");
            return 0;
        case "task":
            FailInTheBackground();
            for (var i = 0; i < 5; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Thread.Sleep(20);
            }
            Console.WriteLine("still running");
            return 0;
        default:
            app.InstallHeadlessSystems();
            app.Runtime.CreateObject("Faulty").AddComponent(new FaultyComponent());
            var host = new HeadlessHost(app.Runtime);
            host.Run(null, maxFrames: 30);
            Console.WriteLine($"frames: {host.Frames}");
            return 0;
    }
});
var parsed = root.Parse(args);
return CrashReporter.Guard(parsed, () => parsed.Invoke(CrashReporter.Invocation));

// Kept out of line so no reference to the task survives on the stack when the collector runs; the
// wait handle lets the task finish without anyone observing its exception.
static void FailInTheBackground()
{
    var task = Task.Run(() => throw new InvalidOperationException("probe: a background task failed"));
    ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(5));
}

/// <summary>Throws from every frame step.</summary>
internal sealed class FaultyComponent : Component
{
    protected override void Update() => throw new InvalidOperationException("probe: a frame step failed");
}
