// A coin or diamond counter that repaints itself whenever the balance changes, whoever paid or spent it.

namespace Moravane.Game.Profile;

public sealed class BalanceLabel : Behaviour
{
    public bool diamonds;
    Text? label;
    StoredInt? balance;

    /// <summary>Makes <paramref name="text"/> follow the coins (or the diamonds); binding the same label twice keeps one binding.</summary>
    public static BalanceLabel? Bind(Text? text, bool diamonds)
    {
        if (text == null || text.IsDestroyed) return null;
        var bound = text.GetComponent<BalanceLabel>() ?? text.gameObject.AddComponent<BalanceLabel>();
        if (bound.diamonds != diamonds && bound.balance != null)
        {
            bound.Unsubscribe();
            bound.diamonds = diamonds;
            bound.Subscribe();
        }
        bound.diamonds = diamonds;
        return bound;
    }

    protected override void OnEnable() => Subscribe();
    protected override void OnDisable() => Unsubscribe();

    void Subscribe()
    {
        if (balance != null) return;
        label ??= GetComponent<Text>();
        balance = this.Session().Profile.Balance(diamonds);
        balance.Changed += Paint;
        Paint(balance.Value);
    }

    void Unsubscribe()
    {
        if (balance != null) balance.Changed -= Paint;
        balance = null;
    }

    void Paint(int value)
    {
        if (label != null && !label.IsDestroyed) label.text = value.ToString();
    }
}
