namespace Skyrowan.TestSupport;

/// <summary>
/// Where a window test saves its screenshots: a folder of its own under the kept root (the folder in
/// SKYROWAN_WINDOW_SHOTS, or skyrowan-window-shots in the temporary folder). A test that passes calls
/// <see cref="Passed"/> as its last step, which removes the folder; a test that fails never gets
/// there, so its pictures stay, and <see cref="Check"/> names the folder in the failure.
/// </summary>
public sealed class WindowShots
{
    public const string RootVariable = "SKYROWAN_WINDOW_SHOTS";

    private WindowShots(string folder) => Folder = folder;

    public static string Root =>
        Environment.GetEnvironmentVariable(RootVariable) is { Length: > 0 } root
            ? Path.GetFullPath(root)
            : Path.Combine(Path.GetTempPath(), "skyrowan-window-shots");

    public string Folder { get; }

    /// <summary>
    /// A fresh folder for one test: its name made safe for a path, and the test process's id, so runs
    /// side by side (other checkouts, other displays) never share or remove each other's pictures.
    /// </summary>
    public static WindowShots For(string test)
    {
        var name = string.Concat(test.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_'));
        var folder = Path.Combine(Root, $"{name}-{Environment.ProcessId}");
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return new WindowShots(folder);
    }

    public string File(string name) => Path.Combine(Folder, name);

    /// <summary>Runs checks; a failing one fails with the folder of the screenshots added to its message.</summary>
    public void Check(Action checks)
    {
        try
        {
            checks();
        }
        catch (Xunit.Sdk.XunitException ex)
        {
            throw new Xunit.Sdk.XunitException($"{ex.Message}\nscreenshots kept in {Folder}");
        }
    }

    /// <summary>The test passed: its screenshots go.</summary>
    public void Passed()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
