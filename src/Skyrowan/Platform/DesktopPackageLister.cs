using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;

namespace Skyrowan.Platform;

/// <summary>
/// The package-lister plug-in on the desktop. The apps installed for the user are the desktop entries
/// ("applications/*.desktop") in the XDG data folders, named by their reverse-domain file names
/// ("com.marrowfen.DuneRally.desktop" is the package "com.marrowfen.DuneRally"); an entry marked
/// Hidden=true hides the entries of that name in later folders, as the XDG rules have it. The density
/// is the monitor's dots per inch; the message is a short note at the foot of the window.
/// </summary>
public sealed partial class DesktopPackageLister : IPackageListerBridge
{
    private readonly Activity activity;
    private readonly ListerClass lister;

    /// <param name="runtime">The game runtime: its screen gives the density, its persistent scene shows the message.</param>
    /// <param name="getVariable">Reads an environment variable (XDG_DATA_HOME, XDG_DATA_DIRS, HOME).</param>
    public DesktopPackageLister(GameRuntime runtime, Func<string, string?>? getVariable = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        activity = new Activity(runtime, DataFolders(getVariable ?? Environment.GetEnvironmentVariable));
        lister = new ListerClass();
    }

    /// <summary>The XDG data folders, most important first.</summary>
    public IReadOnlyList<string> Folders => activity.DataFolders;

    public bool AttachCurrentThread() => true;

    public object? CurrentActivity() => activity;

    public IPluginClass? FindClass(string className) => className == JarLoader.PluginClass ? lister : null;

    /// <summary>The installed packages whose names start with <paramref name="prefix"/> (letter case aside), each followed by ",".</summary>
    public static string ListPackages(IEnumerable<string> dataFolders, string prefix)
    {
        ArgumentNullException.ThrowIfNull(dataFolders);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var answer = new StringBuilder();
        var walk = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 3, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var folder in dataFolders)
        {
            var applications = Path.Combine(folder, "applications");
            if (!Directory.Exists(applications))
                continue;
            IEnumerable<string> entries;
            try
            {
                entries = [.. Directory.EnumerateFiles(applications, "*.desktop", walk)];
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var file in entries.Order(StringComparer.Ordinal))
            {
                // The desktop file id: the path below applications/ with "/" as "-", without ".desktop".
                var relative = Path.GetRelativePath(applications, file);
                var id = relative[..^".desktop".Length].Replace(Path.DirectorySeparatorChar, '-');
                if (!PackageName().IsMatch(id) || !id.StartsWith(prefix ?? string.Empty, StringComparison.OrdinalIgnoreCase) || !seen.Add(id))
                    continue;
                if (!IsHidden(file))
                    answer.Append(id).Append(',');
            }
        }
        return answer.ToString();
    }

    /// <summary>$XDG_DATA_HOME (or ~/.local/share), then $XDG_DATA_DIRS (or /usr/local/share and /usr/share); relative entries are ignored.</summary>
    public static IReadOnlyList<string> DataFolders(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        var folders = new List<string>();
        var home = getVariable("XDG_DATA_HOME");
        if (IsAbsolute(home))
            folders.Add(home!);
        else if (getVariable("HOME") is { } h && IsAbsolute(h))
            folders.Add(Path.Combine(h, ".local", "share"));
        var dirs = getVariable("XDG_DATA_DIRS");
        var system = string.IsNullOrWhiteSpace(dirs) ? ["/usr/local/share", "/usr/share"] : dirs.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        folders.AddRange(system.Where(IsAbsolute));
        return [.. folders.Distinct(StringComparer.Ordinal)];
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path);

    /// <summary>Whether the entry says Hidden=true in its [Desktop Entry] group (the user removed it).</summary>
    private static bool IsHidden(string file)
    {
        try
        {
            var inEntry = false;
            foreach (var raw in File.ReadLines(file).Take(400))
            {
                var line = raw.Trim();
                if (line.StartsWith('['))
                {
                    inEntry = line == "[Desktop Entry]";
                    continue;
                }
                if (!inEntry)
                    continue;
                var eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0 && line[..eq].Trim() == "Hidden")
                    return line[(eq + 1)..].Trim() == "true";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An entry that cannot be read still names an installed app.
        }
        return false;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_-]*(\\.[A-Za-z0-9_-]+)+$")]
    private static partial Regex PackageName();

    /// <summary>The plug-in's idea of the app's activity: what its calls need to know of the desktop.</summary>
    private sealed class Activity(GameRuntime runtime, IReadOnlyList<string> dataFolders)
    {
        public GameRuntime Runtime { get; } = runtime;

        public IReadOnlyList<string> DataFolders { get; } = dataFolders;

    }

    /// <summary>The plug-in class's static methods.</summary>
    private sealed class ListerClass : IPluginClass
    {
        private PluginToast? toast;

        public string CallStaticString(string method, params object?[] args) => method switch
        {
            "GetPackageList" when args is [Activity a, string prefix] => ListPackages(a.DataFolders, prefix),
            _ => throw new MissingMethodException(JarLoader.PluginClass, method),
        };

        public int CallStaticInt(string method, params object?[] args) => method switch
        {
            "GetDensity" when args is [Activity a] => (int)Math.Round(a.Runtime.Screen.Dpi, MidpointRounding.ToEven),
            _ => throw new MissingMethodException(JarLoader.PluginClass, method),
        };

        public void CallStatic(string method, params object?[] args)
        {
            switch (method)
            {
                case "DisplayToast" when args is [Activity a, string text, int seconds]:
                    if (toast is null || toast.IsDestroyed)
                        toast = PluginToast.Create(a.Runtime);
                    toast.Show(text, seconds);
                    break;
                case "ForceEndToast":
                    toast?.Hide();
                    break;
                default:
                    throw new MissingMethodException(JarLoader.PluginClass, method);
            }
        }
    }
}

/// <summary>The plug-in's short message: a dark pill at the foot of the window, above the game's screens, gone after its seconds (real time).</summary>
internal sealed class PluginToast : Component
{
    private Label? label;
    private double hideAt;

    public static PluginToast Create(GameRuntime runtime)
    {
        var root = runtime.Scenes.Persistent.CreateObject("PluginToastCanvas");
        root.AddComponent(new Canvas { SortOrder = 950 });
        RectTransform.Of(root).Stretch();
        var pill = UiFactory.Image(root, "PluginToast", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(640, 56), new Color(0.06f, 0.07f, 0.1f, 0.9f), 28);
        pill.RaycastTarget = false;
        pill.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var text = UiFactory.Label(pill.GameObject, "Text", string.Empty, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 40), 20, TextAlign.Center, UiTheme.Text);
        text.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var toast = new PluginToast { label = text };
        root.AddComponent(toast);
        root.SetActive(false);
        return toast;
    }

    public void Show(string text, int seconds)
    {
        label!.Text = text;
        hideAt = Clock.UnscaledTime + Math.Clamp(seconds, 1, 30);
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (!IsDestroyed)
            GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Clock.UnscaledTime >= hideAt)
            Hide();
    }
}
