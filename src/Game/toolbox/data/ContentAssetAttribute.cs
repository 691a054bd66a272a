namespace Zyq.Data;

/// <summary>
/// Marks a class as a data asset type of the content database: its assets are authored in
/// content/*.json under the class name, and members of this type in other assets hold an asset id.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ContentAssetAttribute : Attribute
{
}

/// <summary>An asset that checks its authored values once every asset has been loaded.</summary>
public interface IValidatedAsset
{
    void Validate(AssetValidation validation);
}

/// <summary>A text file of content/ (ending ".txt"), referenced by its file name without the ending.</summary>
[ContentAsset]
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string Text { get; }

    public override string ToString() => "TextAsset '" + Name + "'";
}
