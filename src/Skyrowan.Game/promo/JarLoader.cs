using Skyrowan.Engine.Core;
using Skyrowan.Game.Platform;

namespace Skyrowan.Game.Promo;

#pragma warning disable IDE1006 // Fixed names: the package-lister bridge's members are named this way throughout the game.

/// <summary>
/// The bridge to the package-lister plug-in, used through its static members: the installed packages
/// that match a package-name prefix, the display density, and a short on-screen message. The first
/// call of the run makes the "JarLoaderObj" object and binds the plug-in's activity and class once;
/// they stay bound for the rest of the run. A plug-in side that cannot be reached answers with the
/// empty text (no app counts as installed) and the screen's own dots per inch.
/// </summary>
public sealed class JarLoader : Component
{
    /// <summary>The plug-in class that lists packages.</summary>
    public const string PluginClass = "com.vesk.PackageLister.PackageLister";

    /// <summary>Seconds the plug-in's message stays on screen.</summary>
    public const int ToastSeconds = 5;

    private static IPackageListerBridge? bridge;
    private static GameRuntime? runtime;

    /// <summary>Whether <see cref="DebugLog"/> writes to the log; nothing in the game turns it on.</summary>
    public static bool LoggingEnabled;

    /// <summary>A bridge object has been made in this run.</summary>
    public static bool ScriptReady;

    /// <summary>The app's current activity, bound once.</summary>
    public static object? ActivityContext;

    /// <summary>The plug-in class, bound once.</summary>
    public static IPluginClass? JavaClass;

    /// <summary>
    /// Hands the bridge the platform's plug-in runtime and the game runtime whose scene gets the bridge
    /// object. The promotion manager does this when it is created. Another platform than before means
    /// a new run: its references are bound afresh.
    /// </summary>
    public static void Connect(IPackageListerBridge? platform, GameRuntime game)
    {
        if (!ReferenceEquals(platform, bridge))
        {
            bridge = platform;
            ScriptReady = false;
            ActivityContext = null;
            JavaClass = null;
        }
        runtime = game;
    }

    /// <summary>The name of the bridge object.</summary>
    public const string ObjectName = "JarLoaderObj";

    /// <summary>The bridge object <see cref="GetInstance"/> is making right now (its creation step must not take it for a duplicate).</summary>
    private static JarLoader? creating;

    protected override void Awake()
    {
        if (ScriptReady && creating != this)
        {
            Destroy(GameObject);
            DebugLog("Destroyed duplicate JarLoader!");
            return;
        }
        ScriptReady = true;
    }

    public static void GetInstance()
    {
        DebugLog("Running GetInstance..");
        if (!ScriptReady && runtime is not null)
        {
            var loader = new JarLoader();
            creating = loader;
            try
            {
                runtime.Scenes.Active.CreateObject(ObjectName).AddComponent(loader);
            }
            finally
            {
                creating = null;
            }
            ScriptReady = true;
            DebugLog("JarLoader was created");
        }
        if (ActivityContext is not null && JavaClass is not null)
            return;
        if (bridge is null || !bridge.AttachCurrentThread())
        {
            DebugLog("Failed to attach current thread to Java (Dalvik) VM");
            return;
        }
        ActivityContext = bridge.CurrentActivity();
        JavaClass = bridge.FindClass(PluginClass);
    }

    /// <summary>The installed packages matching <paramref name="searchString"/>, each followed by ","; empty for none.</summary>
    public static string GetPackageList(string searchString)
    {
        GetInstance();
        DebugLog("Getting package list..");
        var output = string.Empty;
        if (JavaClass is not null && ActivityContext is not null)
        {
            DebugLog("About to get package list, here we go!");
            output = JavaClass.CallStaticString("GetPackageList", ActivityContext, searchString) ?? string.Empty;
        }
        else
        {
            DebugLog("The Java class or ActivityContext wasn't ready when getting package list!");
        }
        DebugLog("Getting package list..");
        DebugLog(string.IsNullOrEmpty(output) ? "Output was null or empty!" : "Output: " + output);
        return output;
    }

    /// <summary>The display density from the plug-in, or the screen's dots per inch rounded (a half to the even neighbour).</summary>
    public static int GetDensity()
    {
        GetInstance();
        DebugLog("Getting display density..");
        if (JavaClass is not null && ActivityContext is not null)
            return JavaClass.CallStaticInt("GetDensity", ActivityContext);
        DebugLog("Failed to get display density!");
        var dpi = runtime?.Screen.Dpi ?? Screen.DefaultDpi;
        return (int)Math.Round(dpi, MidpointRounding.ToEven);
    }

    public static void DisplayToastMessage(string inString)
    {
        GetInstance();
        if (JavaClass is not null)
        {
            JavaClass.CallStatic("DisplayToast", ActivityContext, inString, ToastSeconds);
            DebugLog("Toast has been popped!");
        }
        else
        {
            DebugLog("The Java class wasn't ready when displaying a toast!");
        }
    }

    public static void CancelToastMessage()
    {
        GetInstance();
        if (JavaClass is not null)
        {
            JavaClass.CallStatic("ForceEndToast");
            DebugLog("Toast has been cancelled!");
        }
        else
        {
            DebugLog("The Java class wasn't ready when cancelling a toast!");
        }
    }

    public static void DebugLog(string Message)
    {
        if (LoggingEnabled)
            runtime?.Log.Info(Message);
    }
}
