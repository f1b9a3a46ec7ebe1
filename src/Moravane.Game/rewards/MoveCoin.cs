// A result-screen coin: each time it is shown it goes back to its start and its full size.
using System.Numerics;

namespace Moravane.Game.Rewards;

public sealed class MoveCoin : Behaviour
{
    public Transform? startPos;

    protected override void OnEnable()
    {
        if (startPos != null && !startPos.IsDestroyed)
        {
            var mine = GetComponent<RectTransform>();
            var start = startPos.gameObject.GetComponent<RectTransform>();
            if (mine != null && start != null) mine.position = start.position;
            else transform.position = startPos.position;
        }
        transform.localScale = Vector3.One;
    }
}
