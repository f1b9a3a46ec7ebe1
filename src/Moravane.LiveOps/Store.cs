// What the live-operations server keeps: configuration variants, the two creative catalogues, creatives and events.
namespace Moravane.LiveOps;

/// <summary>
/// One remote configuration: its values (a JSON object) and the attributes a client must send for it to apply.
/// The variant "default" has no attributes and applies to everyone; the others are laid over it.
/// </summary>
public sealed record ConfigVariant(string id, IReadOnlyDictionary<string, string> match, string valuesJson, DateTime updatedUtc);

public sealed record Creative(string name, string contentType, byte[] data);

/// <summary>An analytics event as stored: <see cref="id"/> is the client's own, so a batch sent twice is kept once.</summary>
public sealed record StoredEvent(string id, DateTime timeUtc, string kind, string name, string paramsJson);

public sealed record EventCount(string day, string name, long count);

public interface ILiveOpsStore : IDisposable
{
    /// <summary>Creates the tables when they are missing.</summary>
    void Initialize();
    IReadOnlyList<ConfigVariant> Configs();
    void SaveConfig(ConfigVariant variant);
    /// <summary>The catalogue text ("icons" or "videos"), or null.</summary>
    string? Catalogue(string kind);
    void SaveCatalogue(string kind, string text);
    Creative? Creative(string name);
    IReadOnlyList<string> CreativeNames();
    void SaveCreative(Creative creative);
    /// <summary>Stores a batch in one transaction; events whose id is already stored are skipped. Returns how many were new.</summary>
    int AddEvents(IReadOnlyList<StoredEvent> events);
    /// <summary>Events per day (UTC, yyyy-MM-dd) and name, newest day first.</summary>
    IReadOnlyList<EventCount> CountEvents();
    long EventTotal();
}

public static class CatalogueKinds
{
    public const string Icons = "icons", Videos = "videos";
    public static bool IsKnown(string kind) => kind is Icons or Videos;
    public static int Fields(string kind) => kind == Icons ? 5 : 7;
}
