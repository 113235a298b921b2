using System.Text.RegularExpressions;

namespace Skyrowan.Game.Tests;

/// <summary>
/// The game assembly's shape: every folder is a namespace of its own, and the scene builders
/// (<c>scenes/</c>) sit on top — they reference the rules, the world and the UI behaviours, and
/// nothing else references them. The check reads the sources, so a rule that names a builder's type
/// (even without a using of the builders' namespace) fails it.
/// </summary>
public partial class GameLayoutTests
{
    private const string BuilderFolder = "scenes";

    private static readonly string GameSource = Path.Combine(FindRepositoryRoot(), "src", "Skyrowan.Game");

    [Fact]
    public void Every_file_declares_the_namespace_of_its_folder()
    {
        var wrong = new List<string>();
        foreach (var file in SourceFiles())
        {
            var expected = ExpectedNamespace(file);
            var declared = NamespaceDeclaration().Match(File.ReadAllText(file));
            if (!declared.Success || declared.Groups[1].Value != expected)
                wrong.Add($"{Relative(file)} declares '{(declared.Success ? declared.Groups[1].Value : "no namespace")}', expected '{expected}'");
        }
        Assert.True(wrong.Count == 0, "namespaces must follow folders:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void No_folder_but_the_builders_references_a_builder()
    {
        var builderFiles = SourceFiles().Where(IsBuilder).ToList();
        Assert.NotEmpty(builderFiles);
        var builderTypes = builderFiles
            .SelectMany(f => TypeDeclaration().Matches(StripComments(File.ReadAllText(f))).Select(m => m.Groups[1].Value))
            .ToHashSet(StringComparer.Ordinal);
        Assert.Contains("GamePlayScene", builderTypes);

        var offenders = new List<string>();
        foreach (var file in SourceFiles().Where(f => !IsBuilder(f)))
        {
            var code = StripComments(File.ReadAllText(file));
            if (code.Contains("Skyrowan.Game.Scenes", StringComparison.Ordinal))
                offenders.Add($"{Relative(file)} names the builders' namespace");
            // A namespace's name (Skyrowan.Game.Levels) is not a reference to a type of that name.
            var body = NamespaceOrUsing().Replace(code, " ");
            foreach (var name in Identifier().Matches(body).Select(m => m.Value).Distinct().Where(builderTypes.Contains))
                offenders.Add($"{Relative(file)} uses the builder type {name}");
        }
        Assert.True(offenders.Count == 0, "rules, the world and the UI behaviours must not reference scene builders:\n" + string.Join('\n', offenders));
    }

    [Theory]
    [InlineData("progress", "Skyrowan.Game.Progress")]
    [InlineData("scene_utils", "Skyrowan.Game.SceneUtils")]
    [InlineData("ui", "Skyrowan.Game.Ui")]
    public void Folder_names_map_to_namespaces(string folder, string expected) =>
        Assert.Equal(expected, ExpectedNamespace(Path.Combine(GameSource, folder, "X.cs")));

    private static string ExpectedNamespace(string file)
    {
        var folders = Path.GetRelativePath(GameSource, Path.GetDirectoryName(file)!)
            .Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)
            .Where(f => f != ".")
            .Select(f => string.Concat(f.Split('_').Select(p => char.ToUpperInvariant(p[0]) + p[1..])));
        return string.Join('.', folders.Prepend("Skyrowan.Game"));
    }

    private static bool IsBuilder(string file) =>
        Path.GetRelativePath(GameSource, file).Split(Path.DirectorySeparatorChar)[0] == BuilderFolder;

    private static IEnumerable<string> SourceFiles() =>
        Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(GameSource, f).Split(Path.DirectorySeparatorChar)[0].Equals("obj", StringComparison.Ordinal)
                        && !Path.GetRelativePath(GameSource, f).Split(Path.DirectorySeparatorChar)[0].Equals("bin", StringComparison.Ordinal));

    private static string Relative(string file) => Path.GetRelativePath(GameSource, file);

    /// <summary>Drops comments and string literals, so a word in a doc comment or a message is not a reference.</summary>
    private static string StripComments(string code) => CommentOrString().Replace(code, " ");

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Skyrowan.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Skyrowan.sln) was not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    // Top-level types only: a nested type is reached through its outer type's name.
    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|partial|abstract|readonly|file)\s+)*(?:class|record|struct|interface|enum)\s+(?:struct\s+)?([A-Za-z_]\w*)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"^(?:global\s+)?(?:namespace|using)\s[^;{\n]*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceOrUsing();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|\$?""(?:\\.|[^""\\\n])*""", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
