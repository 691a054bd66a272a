namespace Zyq.Data;

/// <summary>Collects the rule breaks of one asset, each naming the field and the problem.</summary>
public sealed class AssetValidation
{
    private readonly List<ContentProblem> _problems;
    private readonly string _file;
    private readonly string _asset;

    internal AssetValidation(List<ContentProblem> problems, string file, string asset)
    {
        _problems = problems;
        _file = file;
        _asset = asset;
    }

    /// <summary>Records a problem with <paramref name="field"/> (a member path such as "rows[2].Quantity").</summary>
    public void Fail(string field, string problem) => _problems.Add(new ContentProblem(_file, _asset, field, problem));

    /// <summary>Records <paramref name="problem"/> unless <paramref name="condition"/> holds; returns the condition.</summary>
    public bool Check(bool condition, string field, string problem)
    {
        if (!condition)
        {
            Fail(field, problem);
        }

        return condition;
    }
}

/// <summary>One rule broken by the content: where (file, asset, field) and what.</summary>
public readonly record struct ContentProblem(string File, string Asset, string Field, string Problem)
{
    public override string ToString()
    {
        var where = string.IsNullOrEmpty(Asset) ? File : File + ": " + Asset;
        return string.IsNullOrEmpty(Field) ? where + ": " + Problem : where + ", field '" + Field + "': " + Problem;
    }
}

/// <summary>Content that breaks a rule; the message lists every problem found, one per line.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base("Content is invalid:" + Environment.NewLine + string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<ContentProblem> Problems { get; }
}
