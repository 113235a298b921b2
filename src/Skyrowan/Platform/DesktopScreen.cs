using Skyrowan.Engine.Core;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform;

/// <summary>The sleep timeout goes to the runtime's screen, where the window host reads it.</summary>
internal sealed class DesktopScreen(GameRuntime runtime) : IScreen
{
    public void SetSleepTimeout(int seconds) => runtime.Screen.SleepTimeout = seconds;
}
