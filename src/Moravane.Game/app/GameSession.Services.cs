namespace Moravane.Game.App;

public sealed partial class GameSession
{
    SessionServices? services;

    /// <summary>The session's long-lived services (ads, remote configuration, sound, language, data folder, settings), made once on first use.</summary>
    public SessionServices Services => services ??= new SessionServices(this);
}
