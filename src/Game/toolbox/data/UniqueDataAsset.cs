namespace Zyq.Data;

/// <summary>
/// Base of data assets that carry a stable identifier. <see cref="Uid"/> is authored per asset and never
/// generated at run time; saved data refers to the asset by it.
/// </summary>
public class UniqueDataAsset
{
    public string Uid { get; set; } = string.Empty;

    public override string ToString() => GetType().Name + " '" + Uid + "'";
}
