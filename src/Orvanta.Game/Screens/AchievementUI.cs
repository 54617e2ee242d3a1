using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Screens;

/// <summary>The pop-up of one newly reached achievement: its text, its reward item, and the choice to wear it.</summary>
public sealed class AchievementUI : ContentScreen
{
    public Text? Description;
    public Image? EQImage;
    public Text? ItemName;
    public ResultModel? Model;
    public Equipment? obtainedEq;
    private Achievement? shown;

    public override void OnEnter()
    {
        var system = AchievementSystem.Instance;
        if (system?.ObtainedAchievement is not { Count: > 0 } list) return;
        base.OnEnter();
        var a = list[0];
        shown = a;
        if (Description != null) Description.Value = a.Text();
        obtainedEq = a.RewardEQ;
        if (EQImage != null) EQImage.Sprite = obtainedEq?.UnlockPic;
        if (ItemName != null) ItemName.Value = OutfitNames.WithSlot(obtainedEq);
        list.RemoveAt(0);
        SoundSystem.Play(SoundSystem.Instance?.UnlockPopUp);
    }

    /// <summary>
    /// Closes the pop-up; the item is unlocked either way (the server grants it once), and worn at once when
    /// <paramref name="EquipItem"/> is set.
    /// </summary>
    public void CloseUI(bool EquipItem)
    {
        var eq = obtainedEq;
        if (eq != null)
        {
            if (EquipItem)
            {
                var characters = CharacterSystem.Instance;
                characters?.SetAsSelectedEQ(eq.EquipName);
                var c = characters?.CurrentEquipment;
                if (c != null) Model?.LoadSkin(c.HeadIndex, c.BodyIndex);
                characters?.SendCurrentEQToServer();
            }
            eq.Unlock();
            // a refused claim leaves the item locked, so its pop-up comes again at the next update
            if (shown != null) AchievementSystem.Instance?.ClaimOnServer(shown)?.Done(_ => { }, e =>
            {
                XtraLifeSystem.LogFailure("Could not claim achievement: ", e);
                eq.Lock();
            });
        }
        Close();
    }

    public override void OnExit()
    {
        base.OnExit();
        StartCoroutine(Released());
    }

    private static IEnumerator Released()
    {
        yield return new WaitForSeconds(0.3f);
        if (AchievementSystem.Instance is { } s) s.OpeningUI = false;
    }
}

/// <summary>Opens the achievement pop-up once per earned reward, one after the other, whenever the achievements are updated.</summary>
public sealed class AchievementQueue : Behaviour
{
    public UIEnum? Popup;
    private bool running;

    protected override void OnEnable() => AchievementSystem.OnAchievementUpdate += Show;
    protected override void OnDisable() => AchievementSystem.OnAchievementUpdate -= Show;

    public void Show()
    {
        if (!running && GameObject.ActiveInHierarchy) StartCoroutine(ShowAll());
    }

    private IEnumerator ShowAll()
    {
        running = true;
        var system = AchievementSystem.Instance;
        while (system != null && system.ObtainedAchievement.Count > 0)
        {
            // one thing over the hub at a time: the shop's promotion panels first, then the pop-up
            while (ShopOpen()) yield return null;
            system.OpeningUI = true;
            Popup?.OpenUI();
            yield return new WaitWhile(() => system.OpeningUI);
        }
        CharacterSystem.Instance?.SendEquipmentToServer();
        running = false;
    }

    /// <summary>Whether the scene's shop (with the gift screen's panels) is open.</summary>
    public static bool ShopOpen() => FindObjectOfType<ShopUI>() is { IsOpen: true };
}

/// <summary>An item's name as a player reads it: "Head_Royal" shows as "Royal".</summary>
public static class OutfitNames
{
    public static string Display(Equipment? e)
    {
        if (e == null) return "";
        int cut = e.EquipName.IndexOf('_');
        return cut >= 0 ? e.EquipName[(cut + 1)..] : e.EquipName;
    }

    /// <summary>The name with what it dresses: "Victory dance: Twirl".</summary>
    public static string WithSlot(Equipment? e)
    {
        var slot = e == null ? null : CharacterSystem.Instance?.SlotOf(e);
        string what = slot switch
        {
            EquipType.Head => "Head", EquipType.Body => "Outfit", EquipType.Trail => "Trail",
            EquipType.Victory => "Victory dance", EquipType.Run => "Running style", _ => "",
        };
        return what.Length == 0 ? Display(e) : what + ": " + Display(e);
    }
}
