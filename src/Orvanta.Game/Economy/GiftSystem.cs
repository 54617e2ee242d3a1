using System.Text.Json.Serialization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>
/// Gift boxes: free boxes held, the diamond price of a paid box, and the promotions waiting for their reward
/// panels. The server holds the free boxes and prices the paid one; the device keeps a mirror of both, taken
/// from the server at every initialisation and from every answer that carries them.
/// </summary>
public sealed class GiftSystem : SingletonAsset<GiftSystem>
{
    private int serverPrice;

    /// <summary>Diamonds for one paid box: the server's price once known, the shop file's until then.</summary>
    [JsonIgnore]
    public int GachaDiamondPrice
    {
        get => serverPrice > 0 ? serverPrice : ShopOffers.Current.GachaDiamondPrice;
        set => serverPrice = value;
    }

    /// <summary>Free boxes held (local preference "FreeGacha").</summary>
    public static int FreeGachaAmount { get => PlayerPrefs.GetInt("FreeGacha", 0); set => PlayerPrefs.SetInt("FreeGacha", value); }

    /// <summary>A league promotion waits for its reward (local preference "RankedUp").</summary>
    public static bool RankedUp { get => PlayerPrefs.GetInt("RankedUp", 0) == 1; set => PlayerPrefs.SetInt("RankedUp", value ? 1 : 0); }

    /// <summary>A division promotion waits for its reward (local preference "DivisionUp").</summary>
    public static bool DivisionUp { get => PlayerPrefs.GetInt("DivisionUp", 0) == 1; set => PlayerPrefs.SetInt("DivisionUp", value ? 1 : 0); }

    /// <summary>The diamonds the waiting league promotion paid on the server (local preference "RankedUpReward"; -1 when not known).</summary>
    public static int RankedUpDiamonds { get => PlayerPrefs.GetInt("RankedUpReward", -1); set => PlayerPrefs.SetInt("RankedUpReward", value); }

    /// <summary>The gold the waiting division promotion paid on the server (local preference "DivisionUpReward"; -1 when not known).</summary>
    public static int DivisionUpGold { get => PlayerPrefs.GetInt("DivisionUpReward", -1); set => PlayerPrefs.SetInt("DivisionUpReward", value); }

    /// <summary>Adds to the free boxes, kept within 0 … 999.</summary>
    public static void AddFreeGacha(int n) => FreeGachaAmount = Math.Clamp(FreeGachaAmount + n, 0, 999);

    private static XtraLifeSystem? Session => XtraLifeSystem.Instance;

    /// <summary>Loads the server's count of free boxes (earned on another device or before a reinstall too) and its price.</summary>
    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        Session?.RunBatch(BatchWire.GetGifts)?.Done(Take, e => XtraLifeSystem.LogFailure("Could not get gifts: ", e));
    }

    /// <summary>Takes the free boxes and the price of a server answer, where it carries them.</summary>
    public static void Take(GiftsResult res)
    {
        FreeGachaAmount = (int)Math.Clamp(res.Gifts, 0, 999);
        if (Instance is { } gifts) gifts.GachaDiamondPrice = res.Price;
    }

    /// <summary>The same from an opened box's answer, or a refusal's data, where it carries them.</summary>
    public static void Take(GiftOpenedResult res) => Take(new GiftsResult { Gifts = res.Gifts, Price = res.Price });

    public static void Take(Bundle res)
    {
        if (res[ShopKeys.FreeGifts].IsNumber) FreeGachaAmount = Math.Clamp(res[ShopKeys.FreeGifts].AsInt(), 0, 999);
        if (res[ShopKeys.Price].IsNumber && Instance is { } gifts) gifts.GachaDiamondPrice = res[ShopKeys.Price].AsInt();
    }

    /// <summary>
    /// Tells the server a tutorial race was finished; the third one's free box is granted there, once per
    /// account, and the answer's count replaces the mirror.
    /// </summary>
    public static Promise<GiftsResult>? FinishTutorial(int tutorial)
    {
        var call = Session?.RunBatch(BatchWire.FinishTutorial, new TutorialArgs(tutorial));
        call?.Done(Take, e => XtraLifeSystem.LogFailure("Could not finish tutorial: ", e));
        return call;
    }
}
