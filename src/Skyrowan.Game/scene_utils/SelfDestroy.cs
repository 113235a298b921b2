using Skyrowan.Engine.Core;

namespace Skyrowan.Game.SceneUtils;

/// <summary>Removes its object 2 s of game time after the object first becomes active (effects that clear themselves away).</summary>
public sealed class SelfDestroy : Component
{
    /// <summary>Seconds of game time the object lives.</summary>
    public const float LifeSeconds = 2f;

    /// <summary>Removes the object and logs "Destroyed"; called by name after <see cref="LifeSeconds"/>.</summary>
    public void DestroyItSelf()
    {
        Destroy(GameObject);
        Log.Info("Destroyed");
    }

    protected override void Awake() => Invoke(nameof(DestroyItSelf), LifeSeconds);
}
