using Engine.Core;
using Zyq.Toolbox;

namespace Zyq.Utils;

/// <summary>Scene-wide searches for components that implement an interface.</summary>
public static class ObjectUtils
{
    /// <summary>Fills <paramref name="list"/> with every component implementing <typeparamref name="T"/> under every root object, kept objects included.</summary>
    public static void FindObjectOfInterface<T>(List<T> list, bool includeInactive = false)
        where T : class => Collect(list, includeInactive, activeSceneOnly: false);

    /// <summary>As <see cref="FindObjectOfInterface{T}"/>, but only in the active scene (objects kept across scene loads are skipped).</summary>
    public static void FindObjectOfInterfaceInActiveScene<T>(List<T> list, bool includeInactive = false)
        where T : class => Collect(list, includeInactive, activeSceneOnly: true);

    private static void Collect<T>(List<T> list, bool includeInactive, bool activeSceneOnly)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        var roots = Runtime.Current.Roots;
        using var found = ListPool<T>.Get();
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || (activeSceneOnly && root.SurvivesSceneLoad))
            {
                continue;
            }

            root.GetComponentsInChildren(found, includeInactive);
            list.AddRange(found);
        }
    }
}

/// <summary>The searches of <see cref="ObjectUtils"/> as extensions of any engine object.</summary>
public static class ObjectExtensions
{
    public static void FindObjectOfInterface<T>(this SceneObject _, List<T> list, bool includeInactive = false)
        where T : class => ObjectUtils.FindObjectOfInterface(list, includeInactive);

    public static void FindObjectOfInterfaceInActiveScene<T>(this SceneObject _, List<T> list, bool includeInactive = false)
        where T : class => ObjectUtils.FindObjectOfInterfaceInActiveScene(list, includeInactive);

    public static void FindObjectOfInterface<T>(this Component _, List<T> list, bool includeInactive = false)
        where T : class => ObjectUtils.FindObjectOfInterface(list, includeInactive);

    public static void FindObjectOfInterfaceInActiveScene<T>(this Component _, List<T> list, bool includeInactive = false)
        where T : class => ObjectUtils.FindObjectOfInterfaceInActiveScene(list, includeInactive);
}
