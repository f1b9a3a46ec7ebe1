// A loading-screen label that the screen's authoring shows by name.

namespace Moravane.Game.App;

public sealed class LoadingText : Behaviour
{
    public void OnShowLoading() => gameObject.SetActive(true);
}
