namespace Zyq.Save;

/// <summary>A model whose record is kept by the <see cref="SaveManager"/>.</summary>
public interface ISavable
{
    /// <summary>Raised by the model after each change of its saved data.</summary>
    event Action OnChanged;

    /// <summary>The model's record, read into and written out whole.</summary>
    Save Save { get; }
}

/// <summary>Base of every saved record. A record is serialised whole as one JSON object.</summary>
public abstract class Save
{
}

/// <summary>
/// A record that can hold values JSON accepts but the model cannot use (a null collection, a null row).
/// Loading refuses a stored text whose record reports a problem, the same as text that is not JSON.
/// </summary>
public interface IValidatedSave
{
    /// <summary>What is wrong with the record's values, or null when it can be used.</summary>
    string? FindProblem();
}
