using Engine.Core;

namespace Zyq.Plimwork;

/// <summary>
/// Clones of effect templates, one free list per template: a clone is switched on when taken and off
/// when returned. Returning a clone that is not handed out fails with a missing-key error after it has
/// been switched off.
/// </summary>
internal sealed class VfxPool
{
    private readonly Dictionary<Template, Stack<VfxController>> _free = [];
    private readonly Dictionary<VfxController, Template> _handedOut = [];

    public int HandedOutCount => _handedOut.Count;

    public int FreeCount(Template template) => _free.TryGetValue(template, out var stack) ? stack.Count : 0;

    public VfxController Get(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_free.TryGetValue(template, out var stack))
        {
            stack = new Stack<VfxController>();
            _free[template] = stack;
        }

        VfxController clone;
        if (stack.Count > 0)
        {
            clone = stack.Pop();
        }
        else
        {
            var obj = template.InstantiateObject();
            clone = obj.GetComponent<VfxController>()
                ?? throw new InvalidOperationException("Effect template '" + template.Name + "' has no VfxController on its root object.");
        }

        _handedOut.Add(clone, template);
        clone.SceneObject.SetActive(true);
        return clone;
    }

    public void Put(VfxController clone)
    {
        ArgumentNullException.ThrowIfNull(clone);
        clone.SceneObject.SetActive(false);
        if (!_handedOut.Remove(clone, out var template))
        {
            throw new KeyNotFoundException("Effect '" + clone.Name + "' is not handed out by the effect pool (returned twice, or never taken).");
        }

        _free[template].Push(clone);
    }
}
