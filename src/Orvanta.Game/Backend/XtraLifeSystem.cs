using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Storage;
using Orvanta.Services.Backend;
using Orvanta.Services.Social;

namespace Orvanta.Game.Backend;

/// <summary>The game's one connection to the backend: sign-in, account conversion and batches.</summary>
public sealed partial class XtraLifeSystem : SingletonAsset<XtraLifeSystem>
{
    public const string GAMERID_KEY = "GamerID";
    public const string GAMERSECRET_KEY = "GamerSecret";

    /// <summary>Template of the object carrying the backend client; a default one is used when unset.</summary>
    public Prefab? backendClientTemplate;
    /// <summary>Template of the object carrying the social integration; a default one is used when unset.</summary>
    public Prefab? facebookClientTemplate;

    private BackendClientComponent? backendClient;
    private FacebookComponent? facebookClient;
    private Cloud? cloudCache;
    private Gamer? gamerCache;

    /// <summary>Local preference "LinkedFB": 1 once the account is a Facebook login.</summary>
    public static bool LinkedToFb
    {
        get => PlayerPrefs.GetInt("LinkedFB", 0) == 1;
        set => PlayerPrefs.SetInt("LinkedFB", value ? 1 : 0);
    }

    /// <summary>Local preference "AccountToCopy": the account whose data is copied at the next login.</summary>
    public static string AccountToCopy
    {
        get => PlayerPrefs.GetString("AccountToCopy", "");
        set => PlayerPrefs.SetString("AccountToCopy", value ?? "");
    }

    /// <summary>Local preference "IndexCopiedAccount": 1 when the copy also indexes the account as converted.</summary>
    public static int IndexCopiedAccount
    {
        get => PlayerPrefs.GetInt("IndexCopiedAccount", 0);
        set => PlayerPrefs.SetInt("IndexCopiedAccount", value);
    }

    public bool Initialized => cloudCache != null;
    public Cloud? CloudCache => cloudCache;
    public Gamer? GamerCache => gamerCache;

    public BackendClientComponent? BackendClient
    {
        get
        {
            if (!IsAlive(backendClient))
                backendClient = Spawn(backendClientTemplate ??= DefaultBackendTemplate)?.GetComponent<BackendClientComponent>();
            return backendClient;
        }
    }

    public FacebookComponent? FacebookClient
    {
        get
        {
            if (!IsAlive(facebookClient))
                facebookClient = Spawn(facebookClientTemplate ??= DefaultFacebookTemplate)?.GetComponent<FacebookComponent>();
            return facebookClient;
        }
    }

    private static GameObject? Spawn(Prefab template)
    {
        GameObject go;
        try { go = Instantiate(template); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Could not create {template.Name}: {e.Message}");
            return null;
        }
        DontDestroyOnLoad(go);
        return go;
    }

    private static readonly Prefab DefaultBackendTemplate = new("BackendClient", go => go.AddComponent<BackendClientComponent>());
    private static readonly Prefab DefaultFacebookTemplate = new("FacebookClient", go => go.AddComponent<FacebookComponent>());

    /// <summary>The stored anonymous identifier: protected storage first, then what an older install left in the preferences.</summary>
    public static string StoredGamerId => ReadCredential(GAMERID_KEY);
    public static string StoredGamerSecret => ReadCredential(GAMERSECRET_KEY);

    private static string ReadCredential(string key)
    {
        var c = World.Current.Credentials;
        if (c.Has(key)) return c.Get(key);
        return PlayerPrefs.GetString(key, "");
    }

    /// <summary>Clears every local preference, the stored account identifier and secret with them.</summary>
    public static void ClearAllLocalPreferences()
    {
        PlayerPrefs.DeleteAll();
        var c = World.Current.Credentials;
        c.Delete(GAMERID_KEY);
        c.Delete(GAMERSECRET_KEY);
    }

    /// <summary>How the session reaches the player's identity (the user system sets these).</summary>
    public sealed class IdentityHooks
    {
        /// <summary>Reads the display name in force (for the conversion).</summary>
        public Func<string>? GetDisplayName;
        /// <summary>Sets the display name at once.</summary>
        public Action<string>? SetDisplayName;
        /// <summary>Announces a name that came from an account copy.</summary>
        public Action<string>? UpdateName;
    }

    public static IdentityHooks Identity => World.Current.Static<IdentityHooks>();
}
