namespace Zyq.Save;

/// <summary>Moves one raw save text between memory and a storage place.</summary>
public abstract class ReadWriter
{
    /// <summary>Where the text is kept, for messages (a file path or a preference key).</summary>
    public abstract string Location { get; }

    public void Save(string rawSave) => OnSave(rawSave);

    public bool TryLoad(out string rawSave) => OnTryLoad(out rawSave);

    public void Clear() => OnClear();

    /// <summary>
    /// Moves the stored text out of the way, keeping it under a name made with <paramref name="suffix"/>,
    /// and returns where it is now kept.
    /// </summary>
    public string SetAside(string suffix) => OnSetAside(suffix);

    /// <summary>
    /// Keeps a copy of the stored text under a name made with <paramref name="suffix"/>, leaving the text itself
    /// in place, and returns where the copy is.
    /// </summary>
    public string KeepCopy(string suffix) => OnKeepCopy(suffix);

    protected abstract void OnSave(string rawSave);

    protected abstract bool OnTryLoad(out string rawSave);

    protected abstract void OnClear();

    protected abstract string OnSetAside(string suffix);

    protected abstract string OnKeepCopy(string suffix);
}
