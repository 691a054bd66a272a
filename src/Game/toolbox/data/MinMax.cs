using Engine.Core;

namespace Zyq.Data;

/// <summary>A float range with both bounds included; draws use the engine's global generator.</summary>
[Serializable]
public struct MinMaxFloat
{
    public MinMaxFloat(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; set; }

    public float Max { get; set; }

    public static implicit operator float(MinMaxFloat range) => range.GetValue();

    /// <summary>A uniform draw in [Min, Max].</summary>
    public readonly float GetValue() => GameRandom.Range(Min, Max);

    public readonly float Clamp(float value) => value < Min ? Min : value > Max ? Max : value;
}

/// <summary>An integer range whose upper bound is excluded unless <see cref="InclusiveMax"/> is set.</summary>
[Serializable]
public struct MinMaxInt
{
    public MinMaxInt(int min, int max, bool inclusiveMax = false)
    {
        Min = min;
        Max = max;
        InclusiveMax = inclusiveMax;
    }

    public int Min { get; set; }

    public int Max { get; set; }

    public bool InclusiveMax { get; set; }

    public static implicit operator int(MinMaxInt range) => range.GetValue();

    /// <summary>A uniform draw in [Min, Max) or, with <see cref="InclusiveMax"/>, [Min, Max].</summary>
    public readonly int GetValue() => GameRandom.Range(Min, InclusiveMax ? Max + 1 : Max);

    public readonly float Clamp(int value) => value < Min ? Min : value > Max ? Max : value;
}
