// A loading-screen label that the screen's authoring shows by name.
using Moravane.Platform;

namespace Moravane.Game;

public sealed class LoadingText : Behaviour
{
    public void OnShowLoading() => gameObject.SetActive(true);
}
