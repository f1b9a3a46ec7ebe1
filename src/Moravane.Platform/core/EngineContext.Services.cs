namespace Moravane.Platform.Core;

// The platform services a game uses. A host that boots a game on a flow where one was configured (a test that
// opened a profile or set the clock first, say) hands them on to the new engine: see EnterNewKeepingServices.
public sealed partial class EngineContext
{
    internal DeviceState Device = new();
    internal DataFolderState DataFolder = new();
    internal BuildSettingsState BuildSettings = new();
    internal HttpState Http = new();
    internal VideoDecoderState VideoDecoder = new();
    internal AnalyticsState Analytics = new();
    internal HashSet<string> BoundedTold = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts a fresh engine (objects, systems, physics, sound, ...) that goes on with the services of the current
    /// one: its profile store, data folder, device, build settings, web transport and analytics.
    /// </summary>
    public static EngineContext EnterNewKeepingServices()
    {
        var previous = CurrentOrNull;
        var c = EnterNew();
        if (previous == null) return c;
        c.Prefs = previous.Prefs;
        c.Device = previous.Device;
        c.DataFolder = previous.DataFolder;
        c.BuildSettings = previous.BuildSettings;
        c.Http = previous.Http;
        c.VideoDecoder = previous.VideoDecoder;
        c.Analytics = previous.Analytics;
        c.BoundedTold = previous.BoundedTold;
        return c;
    }
}
