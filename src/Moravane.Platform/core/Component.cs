// Components and behaviours: the lifecycle every game script follows.
using System.Collections;
using System.Numerics;

namespace Moravane.Platform.Core;

/// <summary>
/// A C# reference to a component stays non-null after destruction, so code that keeps one must test
/// IsDestroyed. Nearly all members go through gameObject, which has to be set before they are used.
/// </summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    /// <summary>The engine this component's object lives in.</summary>
    public EngineContext Engine => gameObject.Engine;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    /// <summary>
    /// EngineLoop sets this only after the OnDestroy and OnEngineDestroy steps have run, so it
    /// still reads false inside them.
    /// </summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set just before OnEngineAwake runs, so a re-entrant activation can't awake the component
    /// twice. The loop also reads it at the end: a component that was not awakened gets no destroy
    /// callbacks.
    /// </summary>
    internal bool awakened;

    /// <summary>Called when the component is attached, before any lifecycle step.</summary>
    internal virtual void OnAttached() { }
    /// <summary>
    /// These engine-side hooks surround the script callbacks: on a Behaviour, OnEngineEnable runs
    /// before OnEnable and OnEngineDisable after OnDisable.
    /// </summary>
    internal virtual void OnEngineAwake() { }
    internal virtual void OnEngineEnable() { }
    internal virtual void OnEngineDisable() { }
    internal virtual void OnEngineDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;
    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);
    public void BroadcastMessage(string methodName, object? value = null) => gameObject.BroadcastMessage(methodName, value);

    // Static helpers in the engine's usual shape.
    // each in the engine of the object it is given
    public static void Destroy(GameObject? obj, float delay = 0) { if (obj != null) obj.Engine.Loop.Destroy(obj, delay); }
    /// <summary>
    /// Without a delay the component is queued and goes at the end of the frame, so it stays usable
    /// until then. Passing a Transform destroys its whole object. The delay counts in game time.
    /// </summary>
    public static void Destroy(Component? c, float delay = 0) { if (c != null) c.Engine.Loop.Destroy(c, delay); }
    /// <summary>
    /// Runs the disable and destroy callbacks before returning, unlike Destroy, which leaves them
    /// to the end of the frame.
    /// </summary>
    public static void DestroyImmediate(GameObject? obj) { if (obj != null) obj.Engine.Loop.DestroyImmediate(obj); }
    public static void DontDestroyOnLoad(GameObject obj) => obj.Engine.Loop.DontDestroyOnLoad(obj);
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => Templates.Clone(original, parent);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Templates.Clone(original, position, rotation, parent);
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Create(parent);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Create(position, rotation, parent);
}

/// <summary>A script on a scene object. Override the lifecycle methods you need.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// What the script asked for, which can differ from enabledCalled: a behaviour on an inactive
    /// object may have _enabled true while OnEnable has not run.
    /// </summary>
    bool _enabled = true;
    /// <summary>
    /// enabledCalled is true between the enable and disable steps and keeps those two paired.
    /// started is set once and not cleared on disabling, so Start doesn't run again.
    /// </summary>
    internal bool started, enabledCalled;
    /// <summary>
    /// Index of this behaviour in the loop's Update, FixedUpdate and LateUpdate lists, or -1 when
    /// it is not in that list. The loop rewrites the index whenever it compacts a list.
    /// </summary>
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    // made when the first timed sequence starts: most behaviours never run one
    internal List<Coroutine>? coroutines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            // On an inactive or not yet awakened object only the wish is stored; ActivateComponent
            // reads it later. Setting enabled to false inside Awake therefore means that OnEnable
            // is not called when Awake returns.
            if (!gameObject.activeInHierarchy || !awakened) return;
            if (value) Engine.Loop.EnableBehaviour(this); else Engine.Loop.DisableBehaviour(this);
        }
    }
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Once, when the object first becomes active.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first Update after the behaviour was enabled.</summary>
    protected internal virtual void Start() { }
    /// <summary>
    /// The loop lists a behaviour for Update, FixedUpdate or LateUpdate only if its type overrides
    /// that method, so leaving one out costs nothing per frame.
    /// </summary>
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>
    /// Reaches awakened behaviours even when they are disabled or their object is inactive, so an
    /// override can't assume that OnEnable is in force.
    /// </summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Interface pass: immediate-mode overlays (debug read-outs). Runs after the UI is drawn.</summary>
    protected internal virtual void OnGUI(IGui gui) { }

    // ---- timed sequences ----
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Sequences.Start(this, routine, null);
    /// <summary>Starts a timed sequence that can later be stopped by its method name.</summary>
    public Coroutine StartCoroutine(string methodName, object? arg = null)
    {
        var m = Messages.FindMethod(GetType(), methodName) ?? throw new MissingMethodException(GetType().Name, methodName);
        // A method without parameters is called without arg, whatever was passed; otherwise arg is
        // its single argument. For an iterator method this call only creates the enumerator, and
        // its body first runs inside Sequences.Start.
        var routine = (IEnumerator)m.Invoke(this, m.GetParameters().Length == 0 ? null : new[] { arg })!;
        return Engine.Sequences.Start(this, routine, methodName);
    }
    /// <summary>
    /// The delegate's method name becomes the sequence's name, so a sequence started here can also
    /// be stopped by that string.
    /// </summary>
    public Coroutine StartCoroutine(Func<IEnumerator> method) => Engine.Sequences.Start(this, method(), method.Method.Name);
    public void StopCoroutine(Coroutine? c) { if (c != null) Engine.Sequences.Stop(c); }
    public void StopCoroutine(string methodName) => Engine.Sequences.StopByName(this, methodName);
    /// <summary>
    /// Matches by name, not by delegate, so it stops all of this behaviour's sequences with that
    /// name, including those started by string.
    /// </summary>
    public void StopCoroutine(Func<IEnumerator> method) => Engine.Sequences.StopByName(this, method.Method.Name);
    /// <summary>
    /// Setting enabled to false doesn't do this: sequences go on while only the behaviour is off,
    /// and are stopped when its object is deactivated or the behaviour is destroyed.
    /// </summary>
    public void StopAllCoroutines() => Engine.Sequences.StopAll(this);

    // ---- run-by-name after a delay ----
    public void Invoke(string methodName, float delay) => Engine.Invokes.Schedule(this, methodName, delay, -1);
    /// <summary>
    /// Goes to the same Schedule overload as Invoke by name, which passes -1 in place of a rate.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Invokes.Schedule(this, methodName, delay, rate);
    public void Invoke(Action action, float delay) => Engine.Invokes.Schedule(this, action, delay);
    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Invokes.IsInvoking(this, methodName);

    internal override void OnEngineAwake() => Awake();
}

/// <summary>Contact information passed to OnCollisionEnter/Exit.</summary>
public sealed class Collision
{
    /// <summary>
    /// Must be given in the object initializer, because gameObject and transform are read through
    /// it.
    /// </summary>
    public Collider collider { get; init; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 point { get; init; }
    public Vector3 normal { get; init; }
    public Vector3 relativeVelocity { get; init; }
}
