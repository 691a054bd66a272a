using System.Globalization;
using Newtonsoft.Json;
using Zyq.Save;

namespace Zyq.Currency;

/// <summary>The saved record of a wallet: balance per currency id.</summary>
public sealed class CurrencySave : Zyq.Save.Save, ICurrencySave, IValidatedSave
{
    [JsonProperty("Currencies")]
    public Dictionary<string, float> Currencies { get; set; } = new(StringComparer.Ordinal);

    public IEnumerable<KeyValuePair<string, float>> GetCurrencies() => Currencies;

    public string? FindProblem()
    {
        if (Currencies == null)
        {
            return "\"Currencies\" is null";
        }

        foreach (var (id, balance) in Currencies)
        {
            if (!float.IsFinite(balance))
            {
                return "\"Currencies." + id + "\" is " + balance.ToString(CultureInfo.InvariantCulture) + ", not a finite number";
            }
        }

        return null;
    }
}

/// <summary>Read-only view of a wallet's record.</summary>
public interface ICurrencySave
{
    /// <summary>The (id, balance) pairs, in the order the ids were first added.</summary>
    IEnumerable<KeyValuePair<string, float>> GetCurrencies();
}

/// <summary>The read-and-change view of a wallet handed to UI and match code.</summary>
public interface ICurrencyInfo
{
    event Action<string> OnCurrencyChanged;

    float GetValue(string uid);

    void ChangeCurrency(string uid, float delta);
}

/// <summary>
/// Named float balances. Serves as the saved wallet and as unsaved per-match wallets. Balances have no
/// bounds and no rounding; a spend larger than the balance makes it negative.
/// </summary>
public sealed class CurrencyModel : ISavable, ICurrencyInfo
{
    private readonly CurrencySave _save = new();

    public event Action? OnChanged;

    public event Action<string>? OnCurrencyChanged;

    event Action ISavable.OnChanged
    {
        add => OnChanged += value;
        remove => OnChanged -= value;
    }

    public ICurrencySave CurrencySave => _save;

    Zyq.Save.Save ISavable.Save => _save;

    /// <summary>The balance of <paramref name="uid"/>; an unknown id reads 0 and is added with 0, silently.</summary>
    public float GetValue(string uid)
    {
        if (_save.Currencies.TryGetValue(uid, out var value))
        {
            return value;
        }

        _save.Currencies.Add(uid, 0f);
        return 0f;
    }

    /// <summary>Adds <paramref name="delta"/> (negative to spend), then raises the currency's event and the change event.</summary>
    public void ChangeCurrency(string uid, float delta)
    {
        _save.Currencies.TryGetValue(uid, out var value);
        _save.Currencies[uid] = value + delta;
        OnCurrencyChanged?.Invoke(uid);
        OnChanged?.Invoke();
    }
}

/// <summary>Rounding of computed prices for display and payment.</summary>
public static class CostUtils
{
    /// <summary>Keeps the leading decimal digit and zeroes the rest, rounding down (1234.5 → 1000, -3.5 → -4).</summary>
    public static int GetRoundedCostAt(float rawCost)
    {
        var n = (int)rawCost;
        var unit = 1;
        if (n > 0)
        {
            var digits = 1;
            for (var rest = n / 10; rest > 0; rest /= 10)
            {
                digits++;
            }

            for (var i = 1; i < digits; i++)
            {
                unit *= 10;
            }
        }

        return (int)(unit * MathF.Floor(rawCost / unit));
    }
}
