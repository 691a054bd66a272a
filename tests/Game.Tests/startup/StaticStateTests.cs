/*
 * Looks through the types of the assembly that holds GameSetup for static fields that can be
 * reassigned, and compares them with the Allowed list in both directions. An unlisted field fails
 * the test, and so does a listed one that was not found. It works from metadata only, starting no
 * host and reading no field values.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Startup.Tests;

/// <summary>
/// Game state that a static field holds outlives its host; the game keeps such state on the runtime
/// (<c>Runtime.Current.Service&lt;T&gt;()</c>) instead. The few writable statics left are listed here with why
/// they may stay.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>
    /// Keys are the type's full name, a dot and the field name as reflection reports it, so an
    /// auto-property is listed by its backing field.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Zyq.Toolbox.EngineThreading._startUpGeneration"] = "bumped at each start-up so every thread asks the engine again which thread is the main one",
        ["Zyq.Toolbox.EngineThreading._checkedGeneration"] = "per-thread cache of the main-thread answer",
        ["Zyq.Toolbox.EngineThreading._isMainThread"] = "per-thread cache of the main-thread answer",
        ["Zyq.Toolbox.EngineThreading.<IsPlaying>k__BackingField"] = "set true at start-up and never cleared",
        ["Zyq.Toolbox.CollectionPools._typePool"] = "per-thread pool of empty collections; nothing in it is visible to a run",
        ["Zyq.UI.ReverseContentSizeFitter._propagating"] = "re-entry guard, only set while one refit walks up",
    };

    [Fact]
    public void StaticFields_WritableInTheGame_AreOnlyTheListedOnes()
    {
        var found = new List<string>();
        var listedSeen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
        {
            // Skips types the compiler makes, such as closure classes, whose static fields for
            // cached lambdas are writable. Only the type is tested, so backing fields of ordinary
            // types are still seen.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            {
                continue;
            }

            // DeclaredOnly reports a field under the type that declares it, which is the name its
            // key must use.
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral)
                {
                    continue;
                }

                var name = type.FullName + "." + field.Name;
                if (Allowed.ContainsKey(name))
                {
                    listedSeen.Add(name);
                }
                else
                {
                    found.Add(name);
                }
            }
        }

        Assert.True(found.Count == 0, "Writable static fields hold state past a host reset; keep it on the runtime (Runtime.Current.Service<T>()) or list the field here with its reason: "
            + string.Join(", ", found));
        // An entry goes stale when its field is removed, renamed or made readonly, since none of
        // these reaches listedSeen.
        var stale = Allowed.Keys.Except(listedSeen).ToList();
        Assert.True(stale.Count == 0, "Listed statics that no longer exist: " + string.Join(", ", stale));
    }
}
