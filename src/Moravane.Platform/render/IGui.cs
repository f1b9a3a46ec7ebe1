// Immediate-mode overlay drawing for OnGUI read-outs.
namespace Moravane.Platform.Render;

public interface IGui
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Draws a line of text at a screen position (pixels from the top left).</summary>
    void Label(float x, float y, float fontSize, Color color, string text);
}

/// <summary>An overlay that only records what it was asked to draw (headless runs and tests).</summary>
public sealed class RecordingGui : IGui
{
    public readonly List<(float x, float y, float size, Color color, string text)> Labels = new();
    public int ScreenWidth => Screen.width;
    public int ScreenHeight => Screen.height;
    public void Label(float x, float y, float fontSize, Color color, string text) => Labels.Add((x, y, fontSize, color, text));
}
