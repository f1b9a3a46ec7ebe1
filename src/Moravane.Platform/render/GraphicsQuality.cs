// How much the renderer spends on a frame: shadows, effects and draw distance are chosen by this one level.
namespace Moravane.Platform.Render;

public enum GraphicsQuality { Low, Medium, High }

/// <summary>The running game's graphics level. The settings screen stores the player's choice and sets it here;
/// the renderer, the effects and the map builders read it.</summary>
public static class Graphics
{
    public static GraphicsQuality quality
    {
        get => EngineContext.Current.Render.quality;
        set
        {
            var r = EngineContext.Current.Render;
            if (r.quality == value) return;
            r.quality = value;
            r.qualityChanged?.Invoke(value);
        }
    }

    /// <summary>Told when <see cref="quality"/> changes, so what was built for the old level can be rebuilt.</summary>
    public static event Action<GraphicsQuality>? QualityChanged
    {
        add => EngineContext.Current.Render.qualityChanged += value;
        remove => EngineContext.Current.Render.qualityChanged -= value;
    }
}
