using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>
/// Which of the 32 layers collide with which (symmetric; all pairs collide until the game says otherwise), and the
/// broad-phase filter built on it: trigger shapes never make contacts. Changed between steps only; read from the
/// stepping threads during a step.
/// </summary>
internal sealed class LayerMatrix : IBroadPhaseFilter
{
    private readonly uint[] _collides = new uint[32];

    public LayerMatrix()
    {
        Array.Fill(_collides, uint.MaxValue);
    }

    public bool Collides(int a, int b) => ((_collides[a] >> b) & 1u) != 0;

    public void SetIgnore(int a, int b, bool ignore)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
    }

    public bool GetIgnore(int a, int b)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        return !Collides(a, b);
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int MaskFor(int layer)
    {
        Check(layer, nameof(layer));
        return unchecked((int)_collides[layer]);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b)
        {
            return true;
        }

        var ownerA = a.Owner;
        var ownerB = b.Owner;
        return !ownerA.IsTrigger && !ownerB.IsTrigger && ((_collides[ownerA.Layer] >> ownerB.Layer) & 1u) != 0;
    }

    private static void Check(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Physics layer must be in 0..31.");
        }
    }
}
