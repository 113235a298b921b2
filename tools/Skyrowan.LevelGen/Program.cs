using Skyrowan.LevelGen;

// Writes every level file: level mode, impossible mode and parking mode.
// Usage: dotnet run --project tools/Skyrowan.LevelGen [-- OUTPUT_DIR]   (default: assets/levels of the repository)
//        dotnet run --project tools/Skyrowan.LevelGen -- --plot CHECK.json OUT.svg   (the difficulty curve from a level check's JSON)
if (args is ["--plot", var check, var svg])
{
    File.WriteAllText(svg, CurvePlot.Svg(File.ReadAllText(check)));
    return 0;
}
var output = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(FindRepository(), "assets", "levels");
var failures = LevelSetWriter.WriteAll(output, Console.WriteLine, Console.Error.WriteLine);
return failures == 0 ? 0 : 1;

static string FindRepository()
{
    // Climbs from the current directory and takes the nearest folder holding the solution file;
    // Parent is null at the root, which ends the loop.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Skyrowan.sln")))
            return dir.FullName;
    }
    throw new InvalidOperationException("run from inside the repository, or give the output folder");
}
