using System.Diagnostics.CodeAnalysis;

// The advert test panel's operations are its buttons', bound by name on the instance; each forwards
// to the ad manager's `instance`, so none reads the panel itself.
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "type", Target = "~T:Skyrowan.Game.Ads.AdmobTestCall", Justification = "Button operations, bound by name on the instance.")]

namespace Skyrowan.Game.Ads;
