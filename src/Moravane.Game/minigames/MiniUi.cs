// Small helpers the two mini-game scenes use to lay out their widgets.
using System.Numerics;

namespace Moravane.Game.MiniGames;

/// <summary>
/// Builds mini-game widgets from code: the helpers create a game object, add its component, set its
/// look and lay out its rectangle. Canvas takes no parent, while the other creating helpers hang
/// their object under the one passed in. Button is put together from Box and Label, so a change to
/// either also changes the buttons.
/// </summary>
internal static class MiniUi
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>
    /// Reuses a rectangle the object already has and adds one only when none is found, so Node can
    /// place a bare object.
    /// </summary>
    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var go = GameObject.Create(name, parent);
        Rect(go).Place(anchor, size, offset);
        return go;
    }

    public static GameObject Panel(string name, Transform parent, Color color)
    {
        var go = GameObject.Create(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.rectTransform.Fill();
        return go;
    }

    public static Image Box(string name, Transform parent, Color color, Vector2 anchor, Vector2 size, Vector2 offset, float cornerRadius = 0)
    {
        var go = GameObject.Create(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        img.rectTransform.Place(anchor, size, offset);
        return img;
    }

    /// <summary>
    /// A null color, which is the default, gives white text.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, int fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color? color = null)
    {
        var go = GameObject.Create(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color ?? Color.white;
        t.rectTransform.Place(anchor, size, offset);
        return t;
    }

    /// <summary>
    /// The box's image doubles as the button's target graphic. Label first places the text at the
    /// button's size, then Fill replaces that layout so the text follows the box.
    /// </summary>
    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color color, int fontSize = 28)
    {
        var img = Box(name, parent, color, anchor, size, offset, 12);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Label("Text", img.transform, label, fontSize, Center, size, Vector2.Zero);
        t.rectTransform.Fill();
        return b;
    }
}
