/*
 * Switches groups of scene objects on or off and looks up components on behalf of asynchronous
 * callers. SetAllActive works directly on the calling thread, while the lookups wrap their engine
 * call in a lambda, hand it to EngineThreading.ExecuteOnMainThread and return its task. The lambda
 * captures the object and reads it only when it runs, so a result reflects the hierarchy at that
 * moment, not at the call.
 */
using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>Small scene-object helpers; the lookups run on the main thread and may be awaited from any thread.</summary>
public static class SceneObjectExtensions
{
    public static void SetAllActive(this IEnumerable<SceneObject> objs, bool active)
    {
        ArgumentNullException.ThrowIfNull(objs);
        // The sequence is walked live, without a copy, so a List passed here must not gain or lose
        // elements as a side effect of the switching.
        foreach (var obj in objs)
        {
            obj.SetActive(active);
        }
    }

    public static Task<T?> GetComponentAsync<T>(this SceneObject obj)
        where T : class => EngineThreading.ExecuteOnMainThread(() => obj.GetComponent<T>());

    public static Task<T?> GetComponentInChildrenAsync<T>(this SceneObject obj, bool includeInactive = false)
        where T : class => EngineThreading.ExecuteOnMainThread(() => obj.GetComponentInChildren<T>(includeInactive));

    public static Task<T?> GetComponentInParentAsync<T>(this SceneObject obj, bool includeInactive = false)
        where T : class => EngineThreading.ExecuteOnMainThread(() => obj.GetComponentInParent<T>(includeInactive));

    public static Task<List<T>> GetComponentsAsync<T>(this SceneObject obj)
        where T : class => EngineThreading.ExecuteOnMainThread(() =>
        {
            // Created inside the lambda, so each call fills its own list and the caller can keep
            // or change the result.
            var results = new List<T>();
            obj.GetComponents(results);
            return results;
        });

    public static Task<List<T>> GetComponentsInChildrenAsync<T>(this SceneObject obj, bool includeInactive = false)
        where T : class => EngineThreading.ExecuteOnMainThread(() =>
        {
            var results = new List<T>();
            obj.GetComponentsInChildren(results, includeInactive);
            return results;
        });

    public static Task<List<T>> GetComponentsInParentAsync<T>(this SceneObject obj, bool includeInactive = false)
        where T : class => EngineThreading.ExecuteOnMainThread(() =>
        {
            var results = new List<T>();
            obj.GetComponentsInParent(results, includeInactive);
            return results;
        });
}
