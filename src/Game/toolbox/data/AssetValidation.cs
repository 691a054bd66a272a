using System.Globalization;

namespace Zyq.Data;

/// <summary>Collects the rule breaks of one asset, each naming the field and the problem.</summary>
public sealed class AssetValidation
{
    private readonly List<ContentProblem> _problems;
    private readonly string _file;
    private readonly string _asset;
    private readonly Func<string, object?> _find;

    internal AssetValidation(List<ContentProblem> problems, string file, string asset, Func<string, object?> find)
    {
        _problems = problems;
        _file = file;
        _asset = asset;
        _find = find;
    }

    /// <summary>
    /// The loaded asset of type <typeparamref name="T"/> with this id, for references an asset keeps as ids
    /// and resolves once everything is loaded (assets of one type that may name each other both ways).
    /// Records a problem with <paramref name="field"/> and returns null when there is none.
    /// </summary>
    public T? Reference<T>(string id, string field)
        where T : class
    {
        var asset = _find(id);
        if (asset is T typed)
        {
            return typed;
        }

        Fail(field, asset == null
            ? "there is no " + typeof(T).Name + " with id '" + id + "'"
            : "'" + id + "' is a " + asset.GetType().Name + ", not a " + typeof(T).Name);
        return null;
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

    /// <summary>Refuses a number that is not above 0 (NaN included), quoting it; returns whether it is above 0.</summary>
    public bool Positive(string field, float value) => Check(value > 0f, field, "must be above 0, got " + Text(value));

    /// <summary>Refuses a negative number (NaN included), quoting it; returns whether it is 0 or more.</summary>
    public bool NotNegative(string field, float value) => Check(value >= 0f, field, "must not be negative, got " + Text(value));

    /// <summary>Refuses a value that was given for a setting the asset's kind does not use.</summary>
    public void Unused(string field, bool given, string why) => Check(!given, field, why);

    /// <summary>A number as messages quote it, the same in every culture.</summary>
    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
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

/// <summary>
/// An asset the code asked for by id is not in the content (or is of another type): the content lacks what the
/// game needs, so start-up treats it like content that breaks a rule.
/// </summary>
public sealed class MissingContentException(string message) : KeyNotFoundException(message);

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
