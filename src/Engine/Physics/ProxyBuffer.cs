using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Engine.Physics;

/// <summary>A reusable list the tree's bounding-box query writes its candidates into (no allocation once grown).</summary>
internal struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _into = into;

    public void Add(in IDynamicTreeProxy item) => _into.Add(item);
}
