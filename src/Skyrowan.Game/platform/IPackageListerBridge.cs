namespace Skyrowan.Game.Platform;

/// <summary>
/// The bridge to the platform's plug-in runtime, where the package-lister class lives: attach the
/// calling thread, reach the app's current activity, bind a plug-in class by name and call its static
/// methods. Calls are made on the frame loop.
/// </summary>
public interface IPackageListerBridge
{
    /// <summary>Attaches the calling thread to the plug-in runtime; false when it cannot be reached.</summary>
    bool AttachCurrentThread();

    /// <summary>The app's current activity (the context plug-in calls take), or null when there is none.</summary>
    object? CurrentActivity();

    /// <summary>The plug-in class of that name, or null when the runtime has no such class.</summary>
    IPluginClass? FindClass(string className);
}

/// <summary>A class of the plug-in runtime, called by static method name.</summary>
public interface IPluginClass
{
    /// <summary>Calls the static method <paramref name="method"/> and returns its text result (empty for none).</summary>
    string CallStaticString(string method, params object?[] args);

    /// <summary>Calls the static method <paramref name="method"/> and returns its integer result.</summary>
    int CallStaticInt(string method, params object?[] args);

    /// <summary>Calls the static method <paramref name="method"/> without a result.</summary>
    void CallStatic(string method, params object?[] args);
}
