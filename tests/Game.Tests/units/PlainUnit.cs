using System.Numerics;
using Engine.Core;
using Gameplay.Data;

namespace Gameplay.Tests;

/// <summary>A unit controller on a switched-off object: no hook runs, so it stands for a fighting unit without a body or a scene.</summary>
internal static class PlainUnit
{
    public static UnitController Make(UnitData kind, Vector3 position = default)
    {
        var owner = new SceneObject(kind.Title);
        owner.SetActive(false);
        owner.Transform.Position = position;
        var unit = owner.AddComponent<UnitController>();
        unit.UnitData = kind;
        unit.IsActive = true;
        return unit;
    }
}
