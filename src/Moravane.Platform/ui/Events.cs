// Pointer events for interface widgets: hit-testing from the mouse, press, click, hover and drag.
using System.Numerics;

namespace Moravane.Platform.UI;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Called on the drag target when the press happens, before any drag; may switch the drag threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }

/// <summary>One pointer button's state as seen by the handlers. Positions are screen pixels from the top left.</summary>
public sealed class PointerEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public InputButton button;
    public Vector2 position;
    /// <summary>Movement since the last frame in pixels (right and down positive).</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object that received the press (the handler found from the hit), null when none.</summary>
    public GameObject? pointerPress;
    /// <summary>The object actually hit when the press happened.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object receiving drag events, null when none.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object under the pointer this frame (the hit graphic's object).</summary>
    public GameObject? pointerEnter;
    public GameObject? pointerCurrentRaycast;
    public GameObject? pointerPressRaycast;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>When false, dragging starts with the first movement after the press.</summary>
    public bool useDragThreshold = true;
    /// <summary>Kept for ported code that converts points through a camera; canvases draw over the screen, so null.</summary>
    public object? pressEventCamera => null;
    public object? enterEventCamera => null;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public bool IsPointerMoving() => delta.LengthSquared() > 0;
    /// <summary>The press target of the previous press, for counting repeated clicks.</summary>
    public GameObject? lastPress { get; internal set; }
}

/// <summary>Hit-testing of canvases against screen points.</summary>
public static class UiRaycast
{
    /// <summary>The top-most graphic's object under a screen point, or null.</summary>
    public static GameObject? Hit(Vector2 screenPx)
    {
        var canvases = Canvas.All;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var canvasPt = c.ScreenToCanvas(screenPx);
            var hit = Walk(c.rectTransform, null, Matrix3x2.Identity, canvasPt);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Walks one subtree, later siblings first, and returns the first graphic containing the point.</summary>
    static GameObject? Walk(RectTransform rt, RectTransform? parent, Matrix3x2 parentToCanvas, Vector2 canvasPt)
    {
        var go = rt.gameObject;
        if (!go.activeSelf) return null;
        var m = rt.LocalToParent(parent) * parentToCanvas;
        foreach (var comp in go.components)
            if (comp is CanvasGroup g && !g.IsDestroyed && g.isActiveAndEnabled && !g.blocksRaycasts) return null;
        bool inside = Matrix3x2.Invert(m, out var inv) && rt.rect.Contains(Vector2.Transform(canvasPt, inv));
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.isActiveAndEnabled && !inside) return null;
        var t = go.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (child == null) continue;
            var r = Walk(child, rt, m, canvasPt);
            if (r != null) return r;
        }
        if (!inside) return null;
        foreach (var comp in go.components)
            if (comp is Graphic c && !c.IsDestroyed && c.raycastTarget && c.isActiveAndEnabled) return go;
        return null;
    }

    /// <summary>The first object from <paramref name="from"/> upwards with an enabled component implementing T.</summary>
    public static GameObject? HandlerFor<T>(GameObject? from) where T : class
    {
        for (var t = from?.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return t.gameObject;
        return null;
    }
}

/// <summary>
/// Turns the mouse into pointer events for the widgets under it. Runs at the start of each frame,
/// after the host has reported input (InputState.BeginFrame) and before behaviours update.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    public int Order => -100;
    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Presses within this many seconds on the same object count up <see cref="PointerEventData.clickCount"/>.</summary>
    public float multiClickTime = 0.3f;
    /// <summary>When true (default) the pointer does nothing while the cursor is captured for mouse look.</summary>
    public bool ignoreWhileCursorLocked = true;
    public bool enabled = true;

    readonly PointerEventData[] buttons = { new() { button = PointerEventData.InputButton.Left }, new() { button = PointerEventData.InputButton.Right }, new() { button = PointerEventData.InputButton.Middle } };
    readonly List<GameObject> hovered = new();

    /// <summary>The system added to the engine, if any.</summary>
    public static EventSystem? current => Engine.GetSystem<EventSystem>();

    /// <summary>Adds the event system to the engine unless one is there (needed again after Engine.Reset).</summary>
    public static EventSystem Ensure()
    {
        var s = Engine.GetSystem<EventSystem>();
        if (s != null) return s;
        s = new EventSystem();
        Engine.AddSystem(s);
        return s;
    }

    /// <summary>True when a widget that takes pointer hits lies under the mouse.</summary>
    public static bool IsPointerOverUI => UiRaycast.Hit(Input.mousePosition) != null;
    /// <summary>Same as <see cref="IsPointerOverUI"/>, for ported code.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverUI;

    /// <summary>The object under the pointer at the start of this frame.</summary>
    public GameObject? hoveredObject { get; private set; }
    /// <summary>The left button's current state (pressed object, drag target).</summary>
    public PointerEventData leftButton => buttons[0];

    public void EarlyUpdate()
    {
        if (!enabled) return;
        bool available = !(ignoreWhileCursorLocked && Input.CursorLocked);
        var pos = Input.mousePosition;
        var hit = available ? UiRaycast.Hit(pos) : null;
        hoveredObject = hit;
        foreach (var d in buttons)
        {
            d.Reset();
            d.position = pos; d.delta = Input.mousePositionDelta;
            d.pointerCurrentRaycast = hit;
        }
        UpdateHover(hit, buttons[0]);
        for (int b = 0; b < 3; b++)
        {
            var d = buttons[b];
            if (Input.GetMouseButtonDown(b) && available) Press(d, hit);
            if (Input.GetMouseButton(b)) Drag(d, available);
            if (Input.GetMouseButtonUp(b)) Release(d, hit);
        }
    }

    public void SceneUnloaded(Scene scene)
    {
        hovered.RemoveAll(g => g.IsDestroyed);
        foreach (var d in buttons)
        {
            if (d.pointerPress?.IsDestroyed == true) d.pointerPress = null;
            if (d.pointerDrag?.IsDestroyed == true) { d.pointerDrag = null; d.dragging = false; }
        }
    }

    readonly List<GameObject> hoverChain = new();

    void UpdateHover(GameObject? hit, PointerEventData d)
    {
        // Objects from the hit up to the root are "entered"; those that left the chain get exit.
        // The chain's list is kept from frame to frame: this runs every frame.
        var chain = hoverChain;
        chain.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) chain.Add(t.gameObject);
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var g = hovered[i];
            if (chain.Contains(g)) continue;
            hovered.RemoveAt(i);
            if (!g.IsDestroyed) Send<IPointerExitHandler>(g, d, static (h, e) => h.OnPointerExit(e));
        }
        d.pointerEnter = hit;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var g = chain[i];
            if (hovered.Contains(g)) continue;
            hovered.Add(g);
            Send<IPointerEnterHandler>(g, d, static (h, e) => h.OnPointerEnter(e));
        }
    }

    void Press(PointerEventData d, GameObject? hit)
    {
        d.eligibleForClick = true;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = hit;
        var press = UiRaycast.HandlerFor<IPointerDownHandler>(hit);
        if (press != null) Send<IPointerDownHandler>(press, d, static (h, e) => h.OnPointerDown(e));
        else press = UiRaycast.HandlerFor<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (press != null && press == d.lastPress && now - d.clickTime < multiClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = press;
        d.rawPointerPress = hit;
        d.pointerDrag = UiRaycast.HandlerFor<IDragHandler>(hit);
        if (d.pointerDrag != null) Send<IInitializePotentialDragHandler>(d.pointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Drag(PointerEventData d, bool available)
    {
        if (d.pointerDrag == null || d.pointerDrag.IsDestroyed || !d.IsPointerMoving() || !available) return;
        if (!d.dragging && (!d.useDragThreshold || (d.pressPosition - d.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            Send<IBeginDragHandler>(d.pointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            d.dragging = true;
        }
        if (!d.dragging) return;
        if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
        {
            // A drag started from inside a control that is not the drag target cancels its click.
            var p = d.pointerPress;
            Send<IPointerUpHandler>(p, d, static (h, e) => h.OnPointerUp(e));
            d.eligibleForClick = false;
            d.pointerPress = null; d.rawPointerPress = null;
        }
        Send<IDragHandler>(d.pointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerEventData d, GameObject? hit)
    {
        var press = d.pointerPress;
        if (press != null && !press.IsDestroyed)
        {
            Send<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
            var clickHandler = UiRaycast.HandlerFor<IPointerClickHandler>(hit);
            if (press == clickHandler && d.eligibleForClick) Send<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.dragging && hit != null)
        {
            var drop = UiRaycast.HandlerFor<IDropHandler>(hit);
            if (drop != null) Send<IDropHandler>(drop, d, static (h, e) => h.OnDrop(e));
        }
        if (d.dragging && d.pointerDrag != null && !d.pointerDrag.IsDestroyed) Send<IEndDragHandler>(d.pointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.eligibleForClick = false;
        d.lastPress = press;
        d.pointerPress = null; d.rawPointerPress = null;
        d.dragging = false; d.pointerDrag = null;
    }

    /// <summary>Calls every enabled handler of type T on one object; a failing handler is logged, the rest still run.</summary>
    // The handlers take the event data as an argument, so that the calls are static lambdas and nothing is made
    // per event; the handler list is a kept one (one per depth, as a handler may send further events).
    static void Send<T>(GameObject go, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        var list = HandlerLists<T>.Rent();
        try
        {
            go.GetComponents(list);
            foreach (var c in list)
            {
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                try { call(c, d); }
                catch (Exception e) { Debug.LogError($"{c.GetType().Name} on {go.name}: {e}"); }
            }
        }
        finally { HandlerLists<T>.Return(list); }
    }

    static class HandlerLists<T> where T : class
    {
        // one pool per thread: two games on two threads never share a list
        [ThreadStatic] static Stack<List<T>>? free;
        public static List<T> Rent() => free is { Count: > 0 } f ? f.Pop() : new List<T>();
        public static void Return(List<T> list) { list.Clear(); (free ??= new()).Push(list); }
    }
}

/// <summary>Look-ups the headless host uses to drive widgets by path.</summary>
public static class UiQuery
{
    /// <summary>The centre of a widget as drawn, in screen pixels from the top left.</summary>
    public static Vector2 ScreenPointOf(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        var r = rt.rect;
        var canvasPt = Vector2.Transform(r.center, rt.localToCanvasMatrix);
        return RectTransformUtility.CanvasToScreen(rt, canvasPt);
    }

    /// <summary>
    /// True when a click at the widget's centre would reach it: it is active, the top-most graphic there
    /// is the widget itself, one of its children, or one of its parents (a label clicks its button), a
    /// press or click handler is found upwards from that graphic, and a control found that way is interactable.
    /// </summary>
    public static bool IsClickable(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy || go.GetComponent<RectTransform>() == null) return false;
        var hit = UiRaycast.Hit(ScreenPointOf(go));
        if (hit == null || !(hit.transform.IsChildOf(go.transform) || go.transform.IsChildOf(hit.transform))) return false;
        var handler = UiRaycast.HandlerFor<IPointerDownHandler>(hit) ?? UiRaycast.HandlerFor<IPointerClickHandler>(hit);
        if (handler == null) return false;
        foreach (var s in handler.GetComponents<Selectable>())
            if (s.isActiveAndEnabled && !s.IsInteractable()) return false;
        return true;
    }

    /// <summary>The top-most object hit at a screen point (pixels from the top left), or null.</summary>
    public static GameObject? Raycast(Vector2 screenPx) => UiRaycast.Hit(screenPx);
}
