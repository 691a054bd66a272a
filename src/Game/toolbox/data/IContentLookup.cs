namespace Zyq.Data;

/// <summary>
/// Reading loaded content assets by id and type. Builders below the start-up code (looks, scenes) take
/// this instead of the loader, so they depend on the asset contract and not on start-up.
/// </summary>
public interface IContentLookup
{
    /// <summary>The asset of type <typeparamref name="T"/> with this id; throws naming the id when there is none.</summary>
    T Get<T>(string id)
        where T : class;

    bool TryGet<T>(string id, out T asset)
        where T : class;

    /// <summary>Every asset of type <typeparamref name="T"/> (or derived), in load order.</summary>
    List<T> GetAll<T>()
        where T : class;
}
