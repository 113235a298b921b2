using System.Collections;
using System.Numerics;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Scheduling;

namespace Skyrowan.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the steps below in the order documented
/// in docs/ARCHITECTURE.md ("The frame"): <see cref="Awake"/> once when the object is first active,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and enabled or stops being so,
/// <see cref="Start"/> once before its first <see cref="Update"/>, then every frame
/// <see cref="FixedUpdate"/> per physics step, <see cref="Update"/>, <see cref="LateUpdate"/>,
/// and <see cref="OnDestroy"/> when destroyed. Only overridden steps cost anything per frame.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    public GameRuntime Runtime => GameObject.Runtime;

    /// <summary>The game clock of the runtime.</summary>
    protected GameClock Clock => GameObject.Runtime.Clock;

    /// <summary>The runtime's log.</summary>
    protected Log Log => GameObject.Runtime.Log;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>Disabled components get no per-frame steps; their delayed calls still run.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (GameObject is not null && GameObject.IsLive)
                Runtime.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject is not null && GameObject.ActiveInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal bool InStartQueue { get; set; }

    internal LifecycleHooks Hooks { get; private set; } = null!;

    /// <summary>Creation step: once, when the object is first active in the scene (fields are already set).</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the component's first frame.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Every frame while active and enabled.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Every frame after every component's <see cref="Update"/>, delayed calls and waiting routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Every fixed physics step (before the physics world steps).</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Each time the component stops being active and enabled.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>When the component or its object is destroyed (also when its scene is unloaded).</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>A trigger volume on <paramref name="other"/> was entered by this object (or the reverse).</summary>
    protected virtual void OnTriggerEnter(GameObject other)
    {
    }

    /// <summary>Every physics step while the overlap lasts.</summary>
    protected virtual void OnTriggerStay(GameObject other)
    {
    }

    protected virtual void OnTriggerExit(GameObject other)
    {
    }

    /// <summary>First contact of this object's physics body with another body.</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    // ---- Entry points for the engine's own systems (the steps above stay protected) ----

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Delivers a trigger enter to this component (physics system).</summary>
    internal void RunTriggerEnter(GameObject other) => OnTriggerEnter(other);

    internal void RunTriggerStay(GameObject other) => OnTriggerStay(other);

    internal void RunTriggerExit(GameObject other) => OnTriggerExit(other);

    internal void RunCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    // ---- Delayed calls by method name (on the game clock) ----

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="delaySeconds"/> of game time. Use <c>nameof</c>; an unknown name throws at once.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds) =>
        Runtime.Scheduler.Schedule(this, methodName, delaySeconds, period: null);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delaySeconds"/>, then every <paramref name="periodSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float periodSeconds) =>
        Runtime.Scheduler.Schedule(this, methodName, delaySeconds, periodSeconds);

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => Runtime.Scheduler.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call on this component.</summary>
    public void CancelInvoke() => Runtime.Scheduler.Cancel(this, null);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsPending(this, methodName);

    public bool IsInvoking() => Runtime.Scheduler.IsPending(this, null);

    // ---- Waiting routines ----

    /// <summary>Starts a waiting routine owned by this component; it ends with the component's object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);

    public static void StopCoroutine(Coroutine routine) => CoroutineRunner.Stop(routine);

    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    // ---- Objects ----

    /// <summary>Queues the object (or component) for destruction at the end of the frame.</summary>
    protected void Destroy(GameObject target) => Runtime.Destroy(target);

    protected void Destroy(GameObject target, float delaySeconds) => Runtime.Destroy(target, delaySeconds);

    protected void Destroy(Component target) => Runtime.Destroy(target);

    /// <summary>Creates an object from a template in this component's scene.</summary>
    protected GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        GameObject.Scene.Instantiate(template, position, rotation);

    /// <summary>Keeps the object alive across scene loads.</summary>
    protected void DontDestroyOnLoad(GameObject target) => Runtime.Scenes.KeepAcrossLoads(target);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public override string ToString() => GameObject is null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        Hooks = LifecycleHooks.For(GetType());
    }
}
