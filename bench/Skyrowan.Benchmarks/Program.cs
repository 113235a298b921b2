using BenchmarkDotNet.Running;

namespace Skyrowan.Benchmarks;

/// <summary>Micro-benchmarks of the engine: `dotnet run -c Release --project bench/Skyrowan.Benchmarks -- --filter '*'`.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
