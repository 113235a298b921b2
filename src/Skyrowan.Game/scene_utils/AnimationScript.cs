using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Game.SceneUtils;

#pragma warning disable IDE1006 // Fixed names: the scene sets these fields by name.

/// <summary>
/// A prop animator with three switchable motions, run each frame in this order while
/// <see cref="isAnimated"/> is on: a spin (degrees per second of game time), a bob along the object's own
/// z axis (a fixed distance per frame, reversing at every second end of a phase), and a pulse between
/// two sizes (eased per second of game time).
/// <para>
/// Bobbing: a phase lasts <see cref="floatRate"/> seconds of game time. At each end
/// <see cref="goingUp"/> flips, and the ends that find it true also reverse <see cref="floatSpeed"/>, so a
/// prop starting with <see cref="goingUp"/> true moves +, −, −, +, +, −, … phase by phase: it swings one
/// phase's travel either side of where it started, with a period of four phases. The step is per frame,
/// so the prop keeps drifting while the game clock is stopped, but its phases do not end then (unless
/// <see cref="floatRate"/> is 0, which ends a phase every frame).
/// </para>
/// </summary>
public sealed class AnimationScript : Component
{
    /// <summary>Master switch: off, the component does nothing.</summary>
    public bool isAnimated;

    public bool isRotating;

    public bool isFloating;

    public bool isScaling;

    /// <summary>Spin axis and weight per axis (Euler angles in degrees per unit of <see cref="rotationSpeed"/>).</summary>
    public Vector3 rotationAngle;

    /// <summary>Spin rate: degrees per second = <see cref="rotationAngle"/> × this.</summary>
    public float rotationSpeed;

    /// <summary>Distance moved per frame along the object's own z axis; the sign is the current direction.</summary>
    public float floatSpeed;

    /// <summary>State: alternates at every end of a bobbing phase; an end that finds it true reverses <see cref="floatSpeed"/>.</summary>
    public bool goingUp = true;

    /// <summary>Length of one bobbing phase in seconds.</summary>
    public float floatRate;

    /// <summary>State: seconds spent in the current bobbing phase.</summary>
    public float floatTimer;

    /// <summary>The small size of the pulse.</summary>
    public Vector3 startScale;

    /// <summary>The large size of the pulse.</summary>
    public Vector3 endScale;

    /// <summary>State: true while growing towards <see cref="endScale"/>.</summary>
    public bool scalingUp = true;

    /// <summary>Smoothing rate of the pulse per second.</summary>
    public float scaleSpeed;

    /// <summary>Length of one pulse phase in seconds.</summary>
    public float scaleRate;

    /// <summary>State: seconds spent in the current pulse phase.</summary>
    public float scaleTimer;

    protected override void Update()
    {
        if (!isAnimated)
            return;
        var dt = Clock.DeltaTime;
        if (isRotating)
            Transform.Rotate(rotationAngle * rotationSpeed * dt);
        if (isFloating)
            Bob(dt);
        if (isScaling)
            Pulse(dt);
    }

    private void Bob(float dt)
    {
        floatTimer += dt;
        Transform.Translate(new Vector3(0f, 0f, floatSpeed));
        if (floatTimer >= floatRate)
        {
            floatTimer = 0f;
            if (goingUp)
                floatSpeed = -floatSpeed;
            goingUp = !goingUp;
        }
    }

    private void Pulse(float dt)
    {
        scaleTimer += dt;
        var target = scalingUp ? endScale : startScale;
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, target, MathUtil.Clamp01(scaleSpeed * dt));
        if (scaleTimer >= scaleRate)
        {
            scaleTimer = 0f;
            scalingUp = !scalingUp;
        }
    }
}
