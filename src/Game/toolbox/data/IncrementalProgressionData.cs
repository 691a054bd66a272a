namespace Zyq.Data;

/// <summary>An exponential curve: <see cref="BaseValue"/> times <see cref="Coeff"/> to the power of the factor.</summary>
[Serializable]
public sealed class IncrementalProgressionData
{
    public float BaseValue { get; set; }

    public float Coeff { get; set; }

    public float GetValue(float factor) => BaseValue * MathF.Pow(Coeff, factor);
}
