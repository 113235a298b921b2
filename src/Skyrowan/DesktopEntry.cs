using System.Globalization;
using System.Text;
using Skyrowan.Engine.Diagnostics;

namespace Skyrowan;

/// <summary>
/// The game's entry in the desktop's application menu: "applications/skyrowan.desktop" and the icon
/// "icons/hicolor/NxN/apps/skyrowan.png" under the user's data folder ($XDG_DATA_HOME, used only when
/// it is an absolute path, else ~/.local/share). Installing writes exactly those files; uninstalling
/// removes exactly those files. Nothing else is touched.
/// </summary>
public sealed class DesktopEntry
{
    public const string FileName = "skyrowan.desktop";
    public const string IconName = "skyrowan";

    /// <summary>The key that marks an entry as written by this command (an entry without it is the player's own).</summary>
    public const string MarkerKey = "X-Skyrowan-Installed-By";

    /// <summary>Icon sizes shipped in assets/icons as "skyrowan-N.png".</summary>
    public static readonly IReadOnlyList<int> IconSizes = [48, 128, 256];

    private readonly TextWriter output;

    /// <param name="dataHome">The XDG data base folder (e.g. ~/.local/share), absolute.</param>
    /// <param name="command">The program to start and its arguments (absolute program path first).</param>
    /// <param name="iconFolder">Where the shipped icons are.</param>
    /// <param name="output">Where each file installed or removed is reported.</param>
    public DesktopEntry(string dataHome, IReadOnlyList<string> command, string iconFolder, TextWriter output)
    {
        if (!Path.IsPathRooted(dataHome))
            throw new ArgumentException($"the data folder must be an absolute path: '{dataHome}'", nameof(dataHome));
        if (command.Count == 0 || !Path.IsPathRooted(command[0]))
            throw new ArgumentException("the program must be given by its absolute path", nameof(command));
        DataHome = dataHome;
        Command = command;
        IconFolder = iconFolder;
        this.output = output;
    }

    public string DataHome { get; }

    public IReadOnlyList<string> Command { get; }

    public string IconFolder { get; }

    public string EntryPath => Path.Combine(DataHome, "applications", FileName);

    public string IconPath(int size) => Path.Combine(DataHome, "icons", "hicolor", $"{size}x{size}", "apps", IconName + ".png");

    public string ShippedIcon(int size) => Path.Combine(IconFolder, $"{IconName}-{size}.png");

    /// <summary>
    /// The user's data folder: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share (the
    /// same rule as the game's own folders); fails when neither gives an absolute path.
    /// </summary>
    public static string DataHomeFrom(Func<string, string?> getVariable)
    {
        static string? Absolute(string? value) => string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value) ? null : value;
        if (Absolute(getVariable("XDG_DATA_HOME")) is { } dataHome)
            return dataHome;
        var home = Absolute(getVariable("HOME")) ?? Absolute(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            ?? throw new InvalidOperationException("neither XDG_DATA_HOME nor HOME is an absolute path");
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>
    /// The command that starts this program as it is running now: its own executable, or the dotnet host
    /// with the program's assembly when it was started through "dotnet skyrowan.dll".
    /// </summary>
    public static IReadOnlyList<string> RunningProgram()
    {
        var process = Environment.ProcessPath;
        if (process is not null && Path.GetFileNameWithoutExtension(process) == "skyrowan")
            return [Path.GetFullPath(process)];
        var assembly = Path.Combine(AppContext.BaseDirectory, "skyrowan.dll");
        if (process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet")
            return [Path.GetFullPath(process), assembly];
        var appHost = Path.Combine(AppContext.BaseDirectory, "skyrowan");
        if (File.Exists(appHost))
            return [appHost];
        throw new InvalidOperationException($"cannot tell how this program was started ({process ?? "unknown process"})");
    }

    /// <summary>The entry's text (a desktop entry, version 1.4 of the format).</summary>
    public string Contents()
    {
        var b = new StringBuilder();
        b.Append("[Desktop Entry]\n");
        b.Append("Type=Application\n");
        b.Append("Version=1.4\n");
        b.Append("Name=Skyrowan\n");
        b.Append("GenericName=Off-road Truck Game\n");
        b.Append("Comment=Drive heavy off-road trucks: timed levels, stunt tracks, parking and free roam\n");
        b.Append(CultureInfo.InvariantCulture, $"TryExec={EscapeString(Command[0])}\n");
        b.Append(CultureInfo.InvariantCulture, $"Exec={ExecLine(Command)}\n");
        b.Append(CultureInfo.InvariantCulture, $"Icon={IconName}\n");
        b.Append("Terminal=false\n");
        b.Append("Categories=Game;\n");
        b.Append("Keywords=truck;offroad;driving;parking;4x4;\n");
        b.Append("StartupNotify=true\n");
        // The window's WM_CLASS (its title): lets a dock or task bar show this entry's icon for the window.
        b.Append("StartupWMClass=Skyrowan\n");
        b.Append(CultureInfo.InvariantCulture, $"{MarkerKey}=skyrowan {EscapeString(BuildInfo.Version)}\n");
        return b.ToString();
    }

    /// <summary>Writes the entry and the icons; returns the files written.</summary>
    public IReadOnlyList<string> Install()
    {
        if (File.Exists(EntryPath) && !IsOurs(EntryPath))
            throw new IOException($"{EntryPath} exists and was not written by skyrowan; move it away first");
        var missing = IconSizes.Where(s => !File.Exists(ShippedIcon(s))).Select(ShippedIcon).ToList();
        if (missing.Count > 0)
            throw new FileNotFoundException($"the game's icon is missing from its install ({missing[0]})");

        var written = new List<string>();
        foreach (var size in IconSizes)
        {
            WriteAtomically(IconPath(size), File.ReadAllBytes(ShippedIcon(size)));
            written.Add(IconPath(size));
            output.WriteLine($"installed {IconPath(size)}");
        }
        WriteAtomically(EntryPath, new UTF8Encoding(false).GetBytes(Contents()));
        written.Add(EntryPath);
        output.WriteLine($"installed {EntryPath} (starts {string.Join(' ', Command)})");
        return written;
    }

    /// <summary>Removes the entry and the icons that <see cref="Install"/> writes; returns the files removed.</summary>
    public IReadOnlyList<string> Uninstall()
    {
        var removed = new List<string>();
        if (File.Exists(EntryPath))
        {
            if (!IsOurs(EntryPath))
                throw new IOException($"{EntryPath} was not written by skyrowan; left in place");
            File.Delete(EntryPath);
            removed.Add(EntryPath);
            output.WriteLine($"removed {EntryPath}");
        }
        foreach (var size in IconSizes)
        {
            var icon = IconPath(size);
            if (!File.Exists(icon))
                continue;
            File.Delete(icon);
            removed.Add(icon);
            output.WriteLine($"removed {icon}");
        }
        if (removed.Count == 0)
            output.WriteLine($"nothing to remove: no skyrowan desktop entry or icon under {DataHome}");
        return removed;
    }

    /// <summary>
    /// The Exec value: every argument in double quotes with '"', '`', '$' and '\' escaped, '%' doubled
    /// (no field codes), then the string escapes every value of the format takes.
    /// </summary>
    public static string ExecLine(IEnumerable<string> arguments)
    {
        var line = new StringBuilder();
        foreach (var arg in arguments)
        {
            if (line.Length > 0)
                line.Append(' ');
            line.Append('"');
            foreach (var ch in arg)
            {
                if (ch is '"' or '`' or '$' or '\\')
                    line.Append('\\');
                if (ch == '%')
                    line.Append('%');
                line.Append(ch);
            }
            line.Append('"');
        }
        return EscapeString(line.ToString());
    }

    /// <summary>The escapes of a string value: backslash, newline, tab, carriage return, a leading space.</summary>
    public static string EscapeString(string value)
    {
        var b = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var ch = value[i];
            b.Append(ch switch
            {
                '\\' => @"\\",
                '\n' => @"\n",
                '\t' => @"\t",
                '\r' => @"\r",
                ' ' when i == 0 => @"\s",
                _ => ch.ToString(),
            });
        }
        return b.ToString();
    }

    private static bool IsOurs(string path)
    {
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith(MarkerKey + "=", StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Writes beside the target and renames over it, so a menu never reads half a file.</summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }
}
