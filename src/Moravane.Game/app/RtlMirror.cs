// Lays a panel out from the right in right-to-left languages: the rectangles below it swap sides and sliders
// fill from the right, so headings start where the reader starts and a slider grows the way the text runs.

namespace Moravane.Game.App;

public sealed class RtlMirror : Behaviour
{
    bool mirrored;

    /// <summary>Whether the chosen language is written from right to left.</summary>
    public static bool RightToLeft => Localization.CurrentLanguage is "Arabic" or "Persian";

    /// <summary>Whether the panel is laid out mirrored now.</summary>
    public bool IsMirrored => mirrored;

    protected override void OnEnable()
    {
        Localization.LanguageChanged += OnLanguage;
        Apply();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= OnLanguage;

    void OnLanguage(string _) => Apply();

    /// <summary>Mirrors or restores the panel to suit the current language.</summary>
    public void Apply()
    {
        if (IsDestroyed || mirrored == RightToLeft) return;
        mirrored = !mirrored;
        Flip(transform);
    }

    // Mirroring is its own inverse: applying it again restores the authored layout.
    static void Flip(Transform parent)
    {
        foreach (var child in parent.children.ToArray())
        {
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                var min = rt.anchorMin; var max = rt.anchorMax; var pivot = rt.pivot; var pos = rt.anchoredPosition;
                rt.anchorMin = new(1 - max.X, min.Y);
                rt.anchorMax = new(1 - min.X, max.Y);
                rt.pivot = new(1 - pivot.X, pivot.Y);
                rt.anchoredPosition = new(-pos.X, pos.Y);
            }
            // page arrows point the way the reader moves
            if (child.gameObject.GetComponent<Text>() is { } arrow && arrow.text is "◀" or "▶") arrow.text = arrow.text == "◀" ? "▶" : "◀";
            if (child.gameObject.GetComponent<Slider>() is { } s)
            {
                // the slider places its own fill and handle by its direction
                s.direction = s.direction switch
                {
                    Slider.Direction.LeftToRight => Slider.Direction.RightToLeft,
                    Slider.Direction.RightToLeft => Slider.Direction.LeftToRight,
                    var d => d,
                };
                s.UpdateVisuals();
                continue;
            }
            Flip(child);
        }
    }
}
