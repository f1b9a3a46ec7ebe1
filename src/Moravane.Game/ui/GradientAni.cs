// Spins the colour gradient on the same widget: 5 degrees every 0.01 s of game time, wrapping at 180.

namespace Moravane.Game.UI;

public class GradientAni : Behaviour
{
    const float StepSeconds = 0.01f;
    const float StepDegrees = 5f;

    [NonCopied] UiGradient? gradient;
    [NonCopied] float pending;

    protected override void Awake() => gradient = GetComponent<UiGradient>();

    protected override void OnEnable() => pending = 0;

    protected override void Update()
    {
        if (gradient == null) return;
        pending += Time.deltaTime;
        while (pending >= StepSeconds - 1e-6f)
        {
            pending -= StepSeconds;
            gradient.rotation += StepDegrees;
            if (gradient.rotation >= 180f) gradient.rotation = -180f;
        }
    }
}
