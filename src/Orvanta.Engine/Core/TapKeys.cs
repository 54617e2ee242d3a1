using Orvanta.Engine.Storage;

namespace Orvanta.Engine.Core;

/// <summary>
/// The keys that tap the game, kept in the profile's preferences: one or two, Space and Enter unless the
/// player chose others. The tap rule reads them every frame, so a new binding counts from the next tap.
/// </summary>
public static class TapKeys
{
    public const string PrefKey = "TapKeys";
    public const int MaxKeys = 2;
    public static readonly KeyCode[] Defaults = [KeyCode.Space, KeyCode.Enter];

    // the last text read and what it named, so the per-frame rule allocates nothing
    [ThreadStatic] private static string? lastText;
    [ThreadStatic] private static KeyCode[]? lastKeys;

    /// <summary>Keys that cannot tap: Escape steps back, Tab moves between fields, F11 and the console key belong to the window.</summary>
    public static bool CanBind(KeyCode key) =>
        key is not (KeyCode.None or KeyCode.Escape or KeyCode.Tab or KeyCode.F11 or KeyCode.BackQuote) && Enum.IsDefined(key);

    /// <summary>The bound keys of the current world; a stored value naming no usable key gives the defaults.</summary>
    public static IReadOnlyList<KeyCode> Current => Parse(PlayerPrefs.GetString(PrefKey, ""));

    public static IReadOnlyList<KeyCode> Parse(string text)
    {
        if (ReferenceEquals(text, lastText) || text == lastText) return lastKeys!;
        var keys = new List<KeyCode>(MaxKeys);
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Enum.TryParse<KeyCode>(part, ignoreCase: false, out var k) && !int.TryParse(part, out _) && CanBind(k) && !keys.Contains(k) && keys.Count < MaxKeys)
                keys.Add(k);
        var result = keys.Count == 0 ? Defaults : keys.ToArray();
        lastText = text;
        lastKeys = result;
        return result;
    }

    /// <summary>Binds <paramref name="key"/> in place <paramref name="slot"/> (0 or 1); a key bound in the other place swaps with this one.</summary>
    public static void Bind(int slot, KeyCode key)
    {
        if (!CanBind(key)) throw new ArgumentException($"{key} cannot tap the game.", nameof(key));
        var keys = Current.ToList();
        slot = Math.Clamp(slot, 0, Math.Min(keys.Count, MaxKeys - 1));
        int had = keys.IndexOf(key);
        if (slot < keys.Count)
        {
            if (had >= 0 && had != slot) keys[had] = keys[slot];
            keys[slot] = key;
        }
        else if (had < 0) keys.Add(key);
        Store(keys);
    }

    /// <summary>Frees the second place; the first always keeps a key.</summary>
    public static void Unbind(int slot)
    {
        var keys = Current.ToList();
        if (keys.Count < 2 || slot <= 0 || slot >= keys.Count) return;
        keys.RemoveAt(slot);
        Store(keys);
    }

    public static void Reset() => PlayerPrefs.DeleteKey(PrefKey);

    public static bool AnyDown(InputState input)
    {
        // by index: a foreach through the interface would allocate its enumerator every frame
        var keys = Current;
        for (int i = 0; i < keys.Count; i++) if (input.GetKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>A key's name as the settings show it.</summary>
    public static string Name(KeyCode key) => key switch
    {
        KeyCode.Alpha0 or KeyCode.Alpha1 or KeyCode.Alpha2 or KeyCode.Alpha3 or KeyCode.Alpha4
            or KeyCode.Alpha5 or KeyCode.Alpha6 or KeyCode.Alpha7 or KeyCode.Alpha8 or KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(),
        KeyCode.LeftControl => "LEFT CTRL", KeyCode.RightControl => "RIGHT CTRL",
        KeyCode.LeftShift => "LEFT SHIFT", KeyCode.RightShift => "RIGHT SHIFT",
        KeyCode.LeftBracket => "[", KeyCode.RightBracket => "]",
        _ => key.ToString().ToUpperInvariant(),
    };

    private static void Store(List<KeyCode> keys) => PlayerPrefs.SetString(PrefKey, string.Join(",", keys));
}
