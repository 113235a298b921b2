using Skyrowan.Game.Levels;
using Skyrowan.Game.Scenes;
using Skyrowan.LevelGen;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>
/// The shipped level files are exactly what the level generator writes: a change to the generator
/// or the world that moves a level shows here, and so does a hand edit the generator does not make.
/// </summary>
public sealed class LevelGeneratorTests
{
    [Fact]
    public void The_generator_writes_the_shipped_level_files_byte_for_byte()
    {
        var output = Directory.CreateTempSubdirectory("skyrowan-levelgen-");
        try
        {
            var problems = new List<string>();
            Assert.Equal(0, LevelSetWriter.WriteAll(output.FullName, _ => { }, problems.Add));
            Assert.Empty(problems);
            var differ = new List<string>();
            foreach (var mode in Enum.GetValues<LevelMode>())
            {
                for (var n = 1; n <= LevelRules.CountOf(mode); n++)
                {
                    var relative = LevelLibrary.RelativePath(mode, n);
                    var shipped = Path.Combine(GameAssets.Levels, relative);
                    var written = Path.Combine(output.FullName, relative);
                    if (!File.Exists(shipped) || !File.ReadAllBytes(shipped).AsSpan().SequenceEqual(File.ReadAllBytes(written)))
                        differ.Add(relative);
                }
            }
            Assert.True(differ.Count == 0, "these shipped files are not what the generator writes (run it, or make the edit in the generator): " + string.Join(", ", differ));
        }
        finally
        {
            output.Delete(recursive: true);
        }
    }
}
