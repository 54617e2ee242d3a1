namespace Orvanta.Game.Economy;

/// <summary>
/// The names of an enum's values as preference keys, made once: a counter raised in the race (coins, boosts)
/// looks its key up without boxing the value or making its name again.
/// </summary>
public static class EnumKeys<T> where T : struct, Enum
{
    private static readonly Dictionary<T, string> names = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => v.ToString());

    public static string Of(T value) => names.TryGetValue(value, out var name) ? name : value.ToString();
}
