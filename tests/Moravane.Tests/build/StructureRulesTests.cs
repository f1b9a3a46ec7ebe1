/*
 * Checks two structural rules of the repository by inspecting built assemblies and source text,
 * without running a game. The first test reflects over the static fields of the engine and game
 * assemblies, drops those that are fixed, per thread or named in the two allow-lists, and fails
 * with the names left over. The second walks the .cs files of three projects, found from the
 * checkout root, and compares each declared namespace with the folder path. Both gather their
 * findings before asserting, so one run reports the whole list.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Moravane.Tests.Build;

/// <summary>
/// Two rules that keep the code growing in one direction: a running game's state lives in its engine context and
/// game session (never in a static), and every folder of the engine, the game and the bench is a namespace.
/// </summary>
public class StructureRulesTests
{
    // Statics that are not per game, each for its reason. A new one belongs in the engine context or the game
    // session; add it here only when the process truly has one of it.
    static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["Moravane.Platform.Core.Debug._file"] = "the process's one log file",
        ["Moravane.Platform.Core.Debug._filePath"] = "the process's one log file",
        ["Moravane.Platform.Core.Debug._fileBytes"] = "the process's one log file",
        ["Moravane.Platform.Core.Debug.<MaxLogFileBytes>k__BackingField"] = "the process's one log file",
        ["Moravane.Platform.Host.WindowStart.opening"] = "the process's one window",
        ["Moravane.Platform.Host.WindowStart.pending"] = "the process's one window",
        ["Moravane.Platform.Host.WindowStart.openingThread"] = "the process's one window",
        ["Moravane.Platform.UI.RaylibUiDrawer.prepared"] = "glyph atlases rasterised for the process's one window (locked)",
        ["Moravane.Platform.UI.RaylibUiDrawer.<AtlasMilliseconds>k__BackingField"] = "glyph atlases rasterised for the process's one window",
        ["Moravane.Platform.Core.MemoryRelease.nativeTrimMissing"] = "the process's one heap",
        ["Moravane.Platform.Core.MemoryRelease.<LastMilliseconds>k__BackingField"] = "the process's one heap",
        ["Moravane.Platform.Core.StartupTrace.marks"] = "the process's one start (locked)",
        ["Moravane.Platform.Core.EngineContext.live"] = "the registry of the process's engines (locked)",
        ["Moravane.Platform.Core.EngineContext.<OneGameAtATime>k__BackingField"] = "whether starting a game ends the process's others",
        ["Moravane.Platform.Services.PrefsStore.openFiles"] = "one writer per profile file in the process (locked)",
        ["Moravane.Platform.Languages.TextShaper.forms"] = "a table of letter forms, filled once by the type",
        ["Moravane.Platform.Languages.TextShaper.lamAlef"] = "a table of letter forms, filled once by the type",
        ["Moravane.Game.Level.LevelRules.enemyTable"] = "the level table, filled once by the type",
        ["Moravane.Game.Rewards.RewardTexts.English"] = "the English texts, filled once by the type",
        ["Moravane.Platform.Render.ProceduralTextures.made"] = "surface pictures painted once per process, the same for every game (locked)",
    };

    // Templates are recipes (they build objects in the engine that asks), published once for the whole process.
    static readonly string[] PublishedOnce = { "Moravane.Game.Combat.CombatTemplates." };

    /// <summary>
    /// Tells whether a readonly field of this type can still gather state, since readonly fixes the
    /// reference and not the contents. The open generic definition is compared, so a List of int
    /// and a List of string both match; a non-generic type gives false at the first test.
    /// </summary>
    static bool MutableCollection(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var g
        && (g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(HashSet<>) || g == typeof(Queue<>) || g == typeof(Stack<>));

    [Fact]
    public void A_running_games_state_lives_in_its_engine_or_session_not_in_statics()
    {
        var found = new List<string>();
        foreach (var asm in new[] { typeof(EngineContext).Assembly, typeof(GameSession).Assembly })
        foreach (var type in asm.GetTypes())
        {
            // The attribute is looked up on the type, so closure classes are passed over while the
            // backing fields of static auto-properties in ordinary classes are still examined.
            // That is why some keys in ProcessWide end in k__BackingField.
            if (type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue; // constants; per-thread scratch
                // A readonly int stops here, while a readonly Dictionary goes on to the
                // allow-lists because its entries can change.
                if (f.IsInitOnly && !MutableCollection(f.FieldType)) continue;          // set once by the type
                // Reflection joins nested types with a plus sign, so field x of Outer+Inner is
                // looked up as Outer.Inner.x. Keys in ProcessWide must be written in that dotted
                // form.
                string name = (type.FullName ?? type.Name).Replace('+', '.') + "." + f.Name;
                // ProcessWide needs the exact field name, so renaming a listed field brings it
                // back as a finding. PublishedOnce matches by prefix, and the dot ending its entry
                // keeps out classes whose names merely begin the same way.
                if (ProcessWide.ContainsKey(name) || PublishedOnce.Any(name.StartsWith)) continue;
                found.Add(name);
            }
        }
        Assert.True(found.Count == 0, "state kept in statics instead of the engine context or the game session:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// Multiline lets the anchor match at the start of any line, so usings may come first. The
    /// semicolon is required, which limits the match to file-scoped declarations.
    /// </summary>
    static readonly Regex Namespace = new(@"^namespace\s+([\w\.]+)\s*;", RegexOptions.Multiline);

    [Theory]
    [InlineData("src/Moravane.Platform", "Moravane.Platform")]
    [InlineData("src/Moravane.Game", "Moravane.Game")]
    [InlineData("bench/Moravane.Bench", "Moravane.Bench")]
    public void Every_folder_is_a_namespace(string project, string root)
    {
        var dir = Path.Combine(RepoRoot(), project);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(dir, file);
            // A file directly in the project folder has an empty directory name, which splits into
            // no folders, so its expected namespace is the bare root.
            var folders = Path.GetDirectoryName(rel)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            // Build folders hold generated sources whose namespaces do not follow the layout. They
            // are recognised as the first folder below the project.
            if (folders.Length > 0 && folders[0] is "bin" or "obj") continue;
            var m = Namespace.Match(File.ReadAllText(file));
            if (!m.Success) continue; // the project-wide usings
            // With root Moravane.Platform, the file Core/Debug.cs is expected to declare
            // Moravane.Platform.Core.
            string expected = string.Join(".", new[] { root }.Concat(folders));
            // Case is ignored, so a folder named core satisfies a namespace part named Core.
            if (!string.Equals(m.Groups[1].Value, expected, StringComparison.OrdinalIgnoreCase))
                wrong.Add($"{rel}: {m.Groups[1].Value} (its folder says {expected})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Climbs from the folder of the running test binaries until a parent holds the solution file,
    /// so the result does not depend on the working directory.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Moravane.slnx"))) return d.FullName;
        // Reached when the climb passes the drive's root; failing here is clearer than a
        // missing-folder error later.
        throw new InvalidOperationException("the checkout holding these tests was not found");
    }
}
