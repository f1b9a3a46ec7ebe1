// Plays the widget's authored "Button" animation (bound on the result screen).

namespace Moravane.Game.Rewards;

public sealed class PlayGetCoinAni : Behaviour
{
    public const string ClipName = "Button";

    public void OnPlayGetCoinAni()
    {
        foreach (var ani in gameObject.GetComponents<TweenAnimation>())
            if (ani.id == ClipName) ani.DORestart();
    }
}
