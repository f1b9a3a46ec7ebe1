// Small builders for the service panels (ad overlays, banner, share sheet, consent panels).
using System.Numerics;

namespace Moravane.Platform.Services;

public static class ServiceWidgets
{
    /// <summary>A canvas root kept across scene loads, drawn above the game's own canvases.</summary>
    public static GameObject OverlayCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        Component.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>A flat-colour image filling its parent, or placed at an anchor with a size when given.</summary>
    public static Image Panel(string name, Transform parent, Color color, Vector2? anchor = null, Vector2? size = null, Vector2? offset = null)
    {
        var go = GameObject.Create(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        if (anchor is { } a) img.rectTransform.Place(a, size ?? new Vector2(100, 100), offset ?? Vector2.Zero);
        else img.rectTransform.Fill();
        return img;
    }

    public static Text Label(string name, Transform parent, string text, int fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color? color = null)
    {
        var go = GameObject.Create(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color ?? Color.white;
        t.rectTransform.Place(anchor, size, offset);
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button LabelButton(string name, Transform parent, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color background)
    {
        var img = Panel(name, parent, background, anchor, size, offset);
        img.cornerRadius = 8;
        var b = img.gameObject.AddComponent<Button>();
        var t = Label("Text", img.transform, label, 22, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        t.rectTransform.Fill();
        return b;
    }
}
