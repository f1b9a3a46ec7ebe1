using System.Numerics;

namespace Moravane.Tests.Ui;

/// <summary>A fresh engine with one scene, a screen of a given size, the event system and frame helpers.</summary>
static class UiFixture
{
    public const float Dt = 1f / 60f;

    public static void Fresh(int width = 960, int height = 640)
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        Screen.SetSize(width, height);
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(Dt);
        EventSystem.Ensure();
    }

    public static void Frame() { InputState.BeginFrame(); Engine.Step(Dt); }
    public static void MoveTo(Vector2 screenPx) { InputState.SetMousePosition(screenPx); Frame(); }
    public static void Down() { InputState.SetMouseButton(0, true); Frame(); }
    public static void Up() { InputState.SetMouseButton(0, false); Frame(); }
    public static void Click(Vector2 screenPx) { MoveTo(screenPx); Down(); Up(); }

    /// <summary>Screen pixel of a canvas point when the canvas scale is 1 (a 960 x 640 screen).</summary>
    public static Vector2 Px(float x, float y) => new(x, Screen.height - y);
}
