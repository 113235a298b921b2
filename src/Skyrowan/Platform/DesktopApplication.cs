using Skyrowan.Engine.Core;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform;

/// <summary>Quitting ends the run after the frame; the app flushes the saved progress on the way out.</summary>
internal sealed class DesktopApplication(GameRuntime runtime) : IApplication
{
    public void Quit() => runtime.RequestQuit();
}
