// Swaps a coin picture for the doubled-coins picture (bound on the result screen).

namespace Moravane.Game.Rewards;

public sealed class ChangeCoinImage : Behaviour
{
    public Sprite? doubleCoinSpriite;

    public void OnChangeImage()
    {
        var img = GetComponent<Image>();
        if (img != null) img.sprite = doubleCoinSpriite;
    }
}
