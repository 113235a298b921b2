using System.CommandLine;
using Skyrowan.Game.Scenes;

namespace Skyrowan;

/// <summary>
/// `skyrowan install-desktop-entry [--uninstall]`: puts the game in the desktop's application menu
/// for this user (a desktop entry and an icon under $XDG_DATA_HOME), or takes it out again.
/// </summary>
internal static class DesktopEntryCommand
{
    public static Command Build()
    {
        var uninstall = new Option<bool>("--uninstall") { Description = "remove the desktop entry and the icon instead" };
        var command = new Command("install-desktop-entry", "add the game to this user's application menu (a desktop entry and an icon in $XDG_DATA_HOME)")
        {
            uninstall,
        };
        command.SetAction(parse => Run(parse.GetValue(uninstall), Environment.GetEnvironmentVariable, Console.Out, Console.Error));
        return command;
    }

    /// <summary>Installs or removes the entry; a failure is one line on <paramref name="error"/> and exit 1.</summary>
    internal static int Run(bool remove, Func<string, string?> getVariable, TextWriter output, TextWriter error, IReadOnlyList<string>? program = null)
    {
        try
        {
            var entry = new DesktopEntry(
                DesktopEntry.DataHomeFrom(getVariable),
                program ?? DesktopEntry.RunningProgram(),
                Path.Combine(GameAssets.Root, "icons"),
                output);
            if (remove)
                entry.Uninstall();
            else
                entry.Install();
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"skyrowan: {(remove ? "could not remove the desktop entry" : "could not install the desktop entry")}: {ex.Message}");
            return 1;
        }
    }
}
