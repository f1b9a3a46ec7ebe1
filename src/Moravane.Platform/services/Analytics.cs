// Analytics: custom, standard and design events sent to sinks (a JSON-lines file, an in-memory list).
using System.Text.Json;

namespace Moravane.Platform.Services;

/// <summary>
/// Record equality compares the parameters by reference, so two events with equal contents but
/// separate dictionaries are not equal.
/// </summary>
public sealed record AnalyticsEvent(DateTime time, string kind, string name, IReadOnlyDictionary<string, object?> parameters)
{
    /// <summary>
    /// A missing key and a key stored with null both give null; use parameters.ContainsKey to tell
    /// them apart.
    /// </summary>
    public object? this[string key] => parameters.TryGetValue(key, out var v) ? v : null;
}

/// <summary>
/// Analytics calls Write synchronously on the thread that raised the event, so a slow sink holds up
/// the caller.
/// </summary>
public interface IAnalyticsSink { void Write(AnalyticsEvent e); }

/// <summary>Keeps every event in memory (read by tests).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public readonly List<AnalyticsEvent> Events = new();
    public void Write(AnalyticsEvent e) => Events.Add(e);
    /// <summary>
    /// The query is lazy: it runs when enumerated, and adding an event during that enumeration
    /// makes it throw. Copy it to a list first if events may still arrive.
    /// </summary>
    public IEnumerable<AnalyticsEvent> Named(string name) => Events.Where(e => e.name == name);
    public AnalyticsEvent? Last(string name) => Events.LastOrDefault(e => e.name == name);
}

/// <summary>Appends one JSON object per line: {"time":…, "kind":…, "name":…, "params":{…}}.</summary>
public sealed class JsonLinesAnalyticsSink(FileStore folder, string fileName = "analytics.jsonl") : IAnalyticsSink
{
    public string? FilePath => folder.PathOf(fileName);
    /// <summary>Past this size the file is renamed to "&lt;name&gt;.1" and a fresh one starts.</summary>
    public long maxBytes = 2L * 1024 * 1024;
    /// <summary>
    /// False until the first Write has measured the file, so that content left by an earlier run
    /// counts towards the limit.
    /// </summary>
    bool checkedOnce;
    long written;

    public void Write(AnalyticsEvent e)
    {
        // The size is tested before the append, so the file may pass the limit by one line. With
        // the default 2,097,152 bytes, a file at 2,097,100 still takes a 200-byte line and reaches
        // 2,097,300; the next Write rotates it.
        if (FilePath is { } path && (!checkedOnce || written > maxBytes))
        {
            FileRotation.RotateIfLarger(path, maxBytes);
            // The length is read again after the rotation call: a moved file gives 0, while one
            // still too large keeps the count over the limit, so the next Write tries again.
            try { written = File.Exists(path) ? new FileInfo(path).Length : 0; } catch (IOException) { written = 0; }
            checkedOnce = true;
        }
        // The serializer escapes line breaks inside strings and does not indent by default, which
        // keeps each event on a single line.
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = e.time.ToString("O"),
            ["kind"] = e.kind,
            ["name"] = e.name,
            ["params"] = e.parameters,
        });
        // Counts only a successful append, in UTF-8 bytes plus one for the newline, so later
        // writes need not ask the disk for the size.
        if (folder.AppendText(fileName, line + "\n")) written += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
    }
}

/// <summary>
/// SocialShare sends the member's name as text, so renaming a member changes the recorded data.
/// </summary>
public enum ShareType { Invite, Post }

public static class Analytics
{
    /// <summary>
    /// Looked up on each access, so sinks and flags belong to whichever engine context is current
    /// at that moment.
    /// </summary>
    static AnalyticsState S => EngineContext.Current.Analytics;
    static List<IAnalyticsSink> sinks => S.sinks;
    public static bool DesignInitialized { get => S.designInitialized; private set => S.designInitialized = value; }

    /// <summary>
    /// Adding the same sink twice has no effect; otherwise it would receive each event twice.
    /// </summary>
    public static void AddSink(IAnalyticsSink s) { if (!sinks.Contains(s)) sinks.Add(s); }
    public static void RemoveSink(IAnalyticsSink s) => sinks.Remove(s);
    /// <summary>
    /// Sinks are dropped but not disposed, so whoever created a disposable one, such as
    /// ServerAnalyticsSink, must still dispose it.
    /// </summary>
    public static void ClearSinks() { sinks.Clear(); DesignInitialized = false; }

    static void Send(string kind, string name, IDictionary<string, object?>? p)
    {
        // The parameters are copied so that a caller may reuse its dictionary while a sink keeps
        // the event. The copy is shallow, and null becomes an empty dictionary, so sinks need no
        // null check.
        var e = new AnalyticsEvent(Device.Now, kind, name, new Dictionary<string, object?>(p ?? new Dictionary<string, object?>()));
        // Looping over a snapshot lets a sink add or remove sinks from within Write without
        // breaking the enumeration.
        foreach (var s in sinks.ToArray())
        {
            // Caught per sink, so one that fails neither stops the others nor reaches the game
            // code that raised the event.
            try { s.Write(e); } catch (Exception ex) { Debug.LogWarning($"Analytics sink failed: {ex.Message}"); }
        }
    }

    public static void CustomEvent(string name, IDictionary<string, object?>? parameters = null) => Send("custom", name, parameters);

    public static void GameStart(string scene, int level)
        => Send("standard", "game_start", new Dictionary<string, object?> { ["scene"] = scene, ["level"] = level });
    public static void GameOver(string levelName, int level, string result)
        => Send("standard", "game_over", new Dictionary<string, object?> { ["level_name"] = levelName, ["level"] = level, ["result"] = result });
    public static void AdStart(bool rewarded, string network, string placement)
        => Send("standard", "ad_start", new Dictionary<string, object?> { ["rewarded"] = rewarded, ["network"] = network, ["placement"] = placement });
    public static void AdComplete(bool rewarded, string network, string placement)
        => Send("standard", "ad_complete", new Dictionary<string, object?> { ["rewarded"] = rewarded, ["network"] = network, ["placement"] = placement });
    public static void SocialShare(ShareType type, string network, string sender)
        => Send("standard", "social_share", new Dictionary<string, object?> { ["share_type"] = type.ToString(), ["network"] = network, ["sender"] = sender });

    /// <summary>Starts the design-event service (once per run).</summary>
    public static void DesignInitialize() => DesignInitialized = true;
    public static void DesignEvent(string eventName) => Send("design", eventName, null);
}

/// <summary>Achievements and leaderboards kept on this machine.</summary>
public static class LocalGameServices
{
    static Dictionary<string, double> achievements => EngineContext.Current.Analytics.achievements;
    static Dictionary<string, long> bestScores => EngineContext.Current.Analytics.bestScores;
    public static bool Authenticated { get => EngineContext.Current.Analytics.authenticated; private set => EngineContext.Current.Analytics.authenticated = value; }

    /// <summary>
    /// The callback runs before this method returns, so the caller must be ready for it already.
    /// </summary>
    public static void Authenticate(Action<bool>? done = null) { Authenticated = true; done?.Invoke(true); }
    public static void ReportProgress(string achievementId, double percent, Action<bool>? done = null)
    {
        // Progress is held within 0 to 100 and never goes down: after 40, a report of 25 leaves
        // 40, and a report of 150 stores 100.
        achievements[achievementId] = Math.Max(achievements.GetValueOrDefault(achievementId), Math.Clamp(percent, 0, 100));
        done?.Invoke(true);
    }
    public static double Progress(string achievementId) => achievements.GetValueOrDefault(achievementId);
    public static void ReportScore(string board, long score, Action<bool>? done = null)
    {
        // TryGetValue separates "no score yet" from a best of 0, so a first score of -5 is stored,
        // where a comparison with the default 0 would lose it.
        if (!bestScores.TryGetValue(board, out var best) || score > best) bestScores[board] = score;
        done?.Invoke(true);
    }
    /// <summary>
    /// Gives 0 for a board without a score, the same as for a real best of 0.
    /// </summary>
    public static long BestScore(string board) => bestScores.GetValueOrDefault(board);
    /// <summary>
    /// Leaves the sinks and the design flag alone, although they live in the same state object;
    /// ClearSinks handles those.
    /// </summary>
    public static void Reset() { achievements.Clear(); bestScores.Clear(); Authenticated = false; }
}

/// <summary>Where a game's analytics events go, and its achievements and best scores on this machine.</summary>
internal sealed class AnalyticsState
{
    /// <summary>
    /// Events reach the sinks in the order they were added.
    /// </summary>
    public readonly List<IAnalyticsSink> sinks = new();
    public bool designInitialized;
    public readonly Dictionary<string, double> achievements = new();
    public readonly Dictionary<string, long> bestScores = new();
    public bool authenticated;
}
