using System.Diagnostics.CodeAnalysis;

// Operations that buttons and delayed calls bind by name: the binder looks for instance methods, so
// they stay on the instance even where they reach the level through the controller's `instance`.
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Skyrowan.Game.Gameplay.VehicleController.OffroadWin", Justification = "A delayed call, bound by name on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Skyrowan.Game.Gameplay.VehicleController.impossibleWin", Justification = "A delayed call, bound by name on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Skyrowan.Game.Gameplay.VehicleController.callFailedFunc", Justification = "A delayed call, bound by name on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Skyrowan.Game.Gameplay.VehicleController.OFFJUMP", Justification = "A delayed call, bound by name on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Skyrowan.Game.Gameplay.canvas_handler.levelFail", Justification = "A button's operation, bound by name on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Skyrowan.Game.Gameplay.canvas_handler.LoadInterstitial", Justification = "A delayed call, bound by name on the instance.")]

namespace Skyrowan.Game.Gameplay;
