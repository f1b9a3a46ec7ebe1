using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Moravane.Tests;

/// <summary>
/// Collections for the few tests that use something this process (or this machine) has only one of. Every other
/// test class is its own collection and runs beside the others.
/// </summary>
static class Shared
{
    /// <summary>
    /// Tests that set environment variables of the test process (the game reads its MORAVANE_ overrides there, and
    /// every game process a test starts inherits them): they run alone, after the parallel part of the run.
    /// </summary>
    public const string ProcessEnvironment = "process environment";

    /// <summary>Tests that start the game in a real window on a virtual X display (xvfb-run -a picks a display number
    /// by looking for a free one, so two started at once can pick the same): one after the other.</summary>
    public const string Window = "real window";

    /// <summary>Tests that bound what the whole process allocates while the game does one thing: they run alone.</summary>
    public const string ProcessMemory = "process memory";

    /// <summary>
    /// Tests that open the game's log file: there is one for the process (every game in it writes there), so they run
    /// alone.
    /// </summary>
    public const string LogFile = "process log file";
}

[CollectionDefinition(Shared.ProcessEnvironment, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection { }

[CollectionDefinition(Shared.ProcessMemory, DisableParallelization = true)]
public sealed class ProcessMemoryCollection { }

[CollectionDefinition(Shared.LogFile, DisableParallelization = true)]
public sealed class LogFileCollection { }

[CollectionDefinition(Shared.Window)]
public sealed class WindowCollection { }

/// <summary>
/// A game of the running test: a fresh engine context entered on the calling flow, so whatever ran before on this
/// thread (or beside it) is not seen. Test kits start with this.
/// </summary>
static class TestGame
{
    public static EngineContext Fresh()
    {
        Engine.Reset(); // enters a fresh context
        return EngineContext.Current;
    }
}

/// <summary>A value each test (and the tasks it starts) has its own of, made on first use in that test.</summary>
sealed class PerTest<T> where T : class, new()
{
    readonly AsyncLocal<T?> value = new();

    public T Value => value.Value ??= new T();

    /// <summary>Starts the calling test's value afresh and returns it (call it where the test sets up, not in a task).</summary>
    public T Fresh() => value.Value = new T();
}

/// <summary>
/// Starts the long collections (the Slow category: kill runs, autoplay, the real window) first, so they run
/// beside the many short ones instead of after them; the rest keep xunit's own order.
/// </summary>
public sealed class SlowFirst : ITestCollectionOrderer
{
    static readonly ConcurrentDictionary<string, bool> slow = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
        => collections.OrderBy(c => IsSlow(c) ? 0 : 1).ThenBy(c => c.UniqueID);

    static bool IsSlow(ITestCollection c) => slow.GetOrAdd(c.DisplayName, _ => ClassesOf(c).Any(HasSlowTrait));

    static IEnumerable<Type> ClassesOf(ITestCollection c)
    {
        var assembly = typeof(SlowFirst).Assembly;
        const string perClass = "Test collection for ";
        if (c.DisplayName.StartsWith(perClass, StringComparison.Ordinal))
        {
            var t = assembly.GetType(c.DisplayName[perClass.Length..]);
            return t == null ? Array.Empty<Type>() : new[] { t };
        }
        return assembly.GetTypes().Where(t => CollectionName(t) == c.DisplayName);
    }

    static string? CollectionName(Type t) =>
        t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value as string;

    static bool HasSlowTrait(Type t) => t.GetCustomAttributesData().Any(a => a.AttributeType == typeof(TraitAttribute)
        && a.ConstructorArguments.Count == 2 && (string?)a.ConstructorArguments[0].Value == "Category" && (string?)a.ConstructorArguments[1].Value == "Slow");
}
