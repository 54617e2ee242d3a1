using Orvanta.Engine;

namespace Orvanta;

/// <summary>The game's one connection to the backend: sign-in, account conversion and batches.</summary>
public sealed partial class XtraLifeSystem : SingletonAsset<XtraLifeSystem>
{
    public const string GAMERID_KEY = "GamerID";
    public const string GAMERSECRET_KEY = "GamerSecret";

    /// <summary>Local preference "LinkedFB": 1 once the account is a Facebook login.</summary>
    public static bool LinkedToFb
    {
        get => PlayerPrefs.GetInt("LinkedFB", 0) == 1;
        set => PlayerPrefs.SetInt("LinkedFB", value ? 1 : 0);
    }
}
