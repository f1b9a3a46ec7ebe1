// A picture drawn from a model (a gun, a map) that takes the place of the drawn art under it once it is ready.
using System.Numerics;

namespace Moravane.Game.UI;

/// <summary>
/// Asks for its picture the first time it is shown and, when the picture arrives, shows it in an image of its own
/// size and hides <see cref="fallback"/>. Until then (and for good where nothing can draw pictures) the fallback stays.
/// </summary>
public sealed class ModelPicture : Behaviour
{
    /// <summary>What the picture shows: the name it is drawn and kept under ("gun 02AK47", "map DustWall").</summary>
    public string source = "";
    /// <summary>Makes the drawing request (or hands over a kept picture and returns null).</summary>
    public Func<PictureJob?>? request;
    /// <summary>The drawn art shown until the picture is ready.</summary>
    public GameObject? fallback;
    public bool preserveAspect = true;

    [NonCopied] bool asked;

    /// <summary>The image that shows the picture, once it arrived.</summary>
    public Image? Picture { get; private set; }
    public bool Shown => Picture != null;

    // Asked from the first frame it is shown, so pages never opened cost nothing.
    protected override void Update()
    {
        if (asked || Shown) return;
        asked = true;
        var kept = OffscreenRender.Cached(source);
        if (kept != null) { Show(kept); return; }
        if (request == null) return;
        var job = request();
        if (job == null) return;
        job.key = source;
        job.ready += Show;
        OffscreenRender.Request(job);
    }

    /// <summary>Shows <paramref name="picture"/> in place of the fallback.</summary>
    public void Show(Texture2D picture)
    {
        if (IsDestroyed || gameObject.IsDestroyed) return;
        var sprite = Sprite.Create(picture, source);
        if (Picture == null)
        {
            var size = gameObject.Rect().sizeDelta;
            var go = UiBuild.Image(gameObject, "picture", sprite, UiAnchor.Center, size, Vector2.Zero, preserveAspect: preserveAspect);
            var img = go.GetComponent<Image>()!;
            img.raycastTarget = false;
            Picture = img;
        }
        else Picture.sprite = sprite;
        if (fallback != null) fallback.SetActive(false);
    }
}
