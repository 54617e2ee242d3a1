using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;

namespace Orvanta.Game.Screens;

/// <summary>The hub's bottom bar: one button per hub screen; choosing one closes the screen shown and opens its own.</summary>
public sealed class BottomPanelUI : UIController, IBackHandler
{
    public BottomPanelButton[] Panels = [];
    public BottomPanelButton? MainScreenPanel;
    public Button? Shop;
    public BottomPanelButton? currentPanel;
    /// <summary>The free-gift badge on the shop's button.</summary>
    public Engine.Animation.Animator? FreeGiftNotification;
    public const string GiftYes = "GiftAvailableYes", GiftNo = "GiftAvailableNo";

    protected override void Update()
    {
        // a state already playing goes on, so the badge's pulse is not restarted every frame
        if (FreeGiftNotification is { } badge && badge.GameObject.ActiveInHierarchy && badge.Enabled)
            badge.Play(GiftSystem.FreeGachaAmount > 0 ? GiftYes : GiftNo);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        UISystem.Of(World).AddBackHandler(this);
        if (Shop != null) Shop.Interactable = !AllOutfitsUnlocked();
        if (MainScreenPanel != null)
        {
            currentPanel = MainScreenPanel;
            MainScreenPanel.OpenUI();
        }
    }

    public override void OnExit()
    {
        base.OnExit();
        UISystem.Of(World).RemoveBackHandler(this);
    }

    /// <summary>Escape on a screen of the bar (quests, practice, boards, settings) goes home, as the home button does.</summary>
    public bool OnBack()
    {
        if (MainScreenPanel == null || currentPanel == null || currentPanel == MainScreenPanel) return false;
        ChangeScreen(MainScreenPanel);
        return true;
    }

    /// <summary>Whether every outfit item of the catalogue is the player's already (the shop then has nothing to sell).</summary>
    public static bool AllOutfitsUnlocked()
    {
        var list = CharacterSystem.Instance?.EquipmentList;
        if (list == null) return false;
        return new[] { list.Head, list.Body, list.Trail, list.Victory, list.Run }.All(slot => slot.All(e => e.IsUnlocked));
    }

    /// <summary>Goes to the screen of this identity (matched by the asset's name, as the scene's buttons are).</summary>
    public void ChangeScreen(UIEnum ui)
    {
        foreach (var p in Panels)
            if (p.UIenum != null && p.UIenum.Name == ui.Name) ChangeScreen(p);
    }

    public void ChangeScreen(BottomPanelButton ui)
    {
        if (currentPanel != null && ui.UIenum?.Name == currentPanel.UIenum?.Name) return;
        currentPanel?.CloseUI();
        currentPanel = ui;
        ui.OpenUI();
    }
}

/// <summary>One button of the bottom bar: opens and closes its screen and marks itself as chosen.</summary>
public sealed class BottomPanelButton : Behaviour
{
    public UIEnum? UIenum;
    public GameObject? SelectBG;
    public Text? ButtonText;

    public void OpenUI()
    {
        UIenum?.OpenUI();
        SelectBG?.SetActive(true);
        if (ButtonText != null) ButtonText.GradientEnabled = true;
    }

    public void CloseUI()
    {
        UIenum?.CloseUI();
        SelectBG?.SetActive(false);
        if (ButtonText != null) ButtonText.GradientEnabled = false;
    }
}
