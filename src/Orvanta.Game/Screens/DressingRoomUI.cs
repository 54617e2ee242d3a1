using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Screens;

/// <summary>
/// The dressing room: one tab per outfit slot, the character previewed on its stand and turned by dragging.
/// Owned items are equipped when chosen; locked ones are tried on and offered for their price.
/// </summary>
public sealed class DressingRoomUI : ContentScreen, IBackHandler
{
    public ResultModel? Model;
    public ScrollRect? scrollRect;
    public Button? HeadGearButton;
    public List<GameObject> PanelList = [];
    /// <summary>Objects of the menu behind that stay hidden while the room is open.</summary>
    public List<GameObject> HideWhileOpen = [];
    public GameObject? Stand;
    /// <summary>The gold and the diamonds held, beside the kit's coin and gem.</summary>
    public Text? Balance, DiamondBalance;
    /// <summary>Each tab's panel and the button face that shows which tab is open.</summary>
    public List<(GameObject Panel, Image Face)> TabButtons = [];
    public Vector3 previousPos;
    public float scrollSpeed = 2f;
    public Quaternion originalRot;
    public Vector3 originalPos;
    public Vector3 ModelOffset;
    public Button? PurchaseButton;

    public override void OnEnter()
    {
        base.OnEnter();
        UISystem.Of(World).AddBackHandler(this);
        foreach (var go in HideWhileOpen) go.SetActive(false);
        Stand?.SetActive(true);
        if (Model != null)
        {
            originalRot = Model.Transform.LocalRotation;
            originalPos = Model.Transform.LocalPosition;
            // beside the panel rather than under it
            Model.Transform.LocalPosition = originalPos + ModelOffset;
        }
        PurchaseButton?.GameObject.SetActive(false);
        // selections of an earlier visit go before the head tab opens on the current head
        foreach (var p in PanelList)
            foreach (var panel in p.GetComponentsInChildren<DressingRoomPanel>(includeInactive: true))
                panel.InitPanel();
        // the click's own checks would refuse it while the screen is still opening
        HeadGearButton?.OnClick.Invoke();
        LoadModel();
        ShowBalance();
    }

    public override void OnExit()
    {
        base.OnExit();
        UISystem.Of(World).RemoveBackHandler(this);
        if (Model != null)
        {
            Model.Transform.LocalRotation = originalRot;
            Model.Transform.LocalPosition = originalPos;
            Model.PlayIdle();
            Model.DestroyTrail();
        }
        LoadModel();
        Stand?.SetActive(false);
        foreach (var go in HideWhileOpen) go.SetActive(true);
        CharacterSystem.Instance?.SendCurrentEQToServer();
    }

    public bool OnBack() => CloseOnBack();

    public void ShowBalance()
    {
        if (Balance != null) Balance.Value = Wallet.Gold.ToString("N0", CultureInfo.InvariantCulture);
        if (DiamondBalance != null) DiamondBalance.Value = Wallet.Diamonds.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void ChangePanel(GameObject p)
    {
        foreach (var panel in PanelList) panel.SetActive(panel == p);
        if (scrollRect != null) scrollRect.Content = p.GetComponent<RectTransform>();
        foreach (var (panel, face) in TabButtons) face.Color = panel == p ? UiKit.ButtonColor : UiKit.CancelColor;
    }

    /// <summary>The purchase button buys the item chosen in the open tab.</summary>
    public void BuySelected()
    {
        foreach (var p in PanelList)
            if (p.ActiveSelf && p.GetComponent<DressingRoomPanel>()?.currentSelection is { } e) e.Buy();
    }

    /// <summary>One drag step: the first only records the pointer, so a drag never jumps.</summary>
    public void RotateCharacter()
    {
        if (!Input.GetMouseButton(0))
        {
            previousPos = Vector3.Zero;
            return;
        }
        var pointer = new Vector3(Input.MousePosition, 0);
        if (previousPos != Vector3.Zero && Model != null)
        {
            float degrees = -(pointer.X - previousPos.X) * scrollSpeed;
            var t = Model.Transform;
            t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        }
        previousPos = pointer;
    }

    public void ResetPreviousPos() => previousPos = Vector3.Zero;

    public void LoadModel(int? headIndex = null, int? bodyIndex = null)
    {
        LoadHead(headIndex);
        LoadBody(bodyIndex);
    }

    public void LoadHead(int? headIndex = null) =>
        Model?.LoadHead(headIndex ?? CharacterSystem.Instance?.CurrentEquipment.HeadIndex ?? 0);

    public void LoadBody(int? bodyIndex = null) =>
        Model?.LoadBody(bodyIndex ?? CharacterSystem.Instance?.CurrentEquipment.BodyIndex ?? 0);
}

/// <summary>Catches drags over the preview and turns the character with them.</summary>
public sealed class DressingRoomDrag : Behaviour, IDragHandler, IEndDragHandler
{
    public DressingRoomUI? Room;
    public void OnDrag(PointerEventData e) => Room?.RotateCharacter();
    public void OnEndDrag(PointerEventData e) => Room?.ResetPreviousPos();
}

/// <summary>The value the purchase event carries (the analytics tracker reads it).</summary>
public readonly record struct EquipmentPurchaseInfo(EquipType EquipType, int EquipIndex, Equipment.Tier Tier, int Cost);

/// <summary>One tab of the dressing room: a button per catalogue item of its slot.</summary>
public sealed class DressingRoomPanel : Behaviour
{
    public EquipType equipType = EquipType.Head;
    public DressingRoomUI? UIParent;
    public Prefab? EquipmentButton;
    public EquipmentUI? currentSelection;
    public int Columns = 5;
    public Vector2 Cell = new(112, 130);

    private sealed class Events
    {
        public Action<EquipmentPurchaseInfo>? OnEquipmentPurchased;
    }

    public static event Action<EquipmentPurchaseInfo>? OnEquipmentPurchased
    {
        add => World.Current.Static<Events>().OnEquipmentPurchased += value;
        remove => World.Current.Static<Events>().OnEquipmentPurchased -= value;
    }

    private static CharacterSystem? Characters => CharacterSystem.Instance;

    protected override void OnEnable() => ShowEquipPanel();

    public void InitPanel() => currentSelection = null;

    public void ShowEquipPanel()
    {
        foreach (var child in Transform.Children.ToList())
            if (child.GameObject.ActiveSelf) Destroy(child.GameObject);
        var system = Characters;
        if (system == null || EquipmentButton == null) return;
        var items = system.Slot(equipType);
        if (items.Length == 0) return;
        int selected = currentSelection?.EquipmentIndex ?? system.CurrentIndex(equipType);
        EquipmentUI? pick = null;
        for (int i = 0; i < items.Length; i++)
        {
            var go = EquipmentButton.Instantiate(Transform);
            go.SetActive(true);
            go.Name = items[i].EquipName;
            var e = go.GetComponent<EquipmentUI>()!;
            e.Panel = this;
            e.EquipmentIndex = i;
            go.GetComponent<RectTransform>()?.Place(Vector2.Zero, new Vector2(i % Columns * Cell.X + 2, i / Columns * Cell.Y + 4), new Vector2(Cell.X - 12, Cell.Y - 12), Vector2.Zero);
            e.SetUnlocked(items[i]);
            if (i == selected) pick = e;
        }
        if (pick != null)
        {
            pick.SetSelected(true);
            currentSelection = pick;
        }
    }

    public void SetEquipmentIndex(EquipmentUI e)
    {
        var system = Characters;
        var room = UIParent;
        if (system == null) return;
        int i = e.EquipmentIndex;
        var items = system.Slot(equipType);
        if (i < 0 || i >= items.Length) return;
        bool owned = items[i].IsUnlocked;
        if (owned) system.SetCurrentIndex(equipType, i);
        var model = room?.Model;
        if (equipType == EquipType.Trail)
        {
            // a trail shows on the running model and stays until another slot is chosen
            model?.PlayRun(system.CurrentEquipment.RunIndex);
            model?.SpawnTrail(OutfitLooks.TrailTemplate(items[i]));
        }
        else
        {
            switch (equipType)
            {
                case EquipType.Head: room?.LoadHead(i); break;
                case EquipType.Body: room?.LoadBody(i); break;
                case EquipType.Victory: model?.PlayVictory(i); break;
                case EquipType.Run: model?.PlayRun(i); break;
            }
            model?.DestroyTrail();
        }
        currentSelection?.SetSelected(false);
        currentSelection = e;
        e.SetSelected(true);
    }

    /// <summary>
    /// Buys the item: too little gold (diamonds for bought-with-money items) plays the failure sound and the
    /// message and spends nothing; otherwise the server charges it once and the item is equipped.
    /// </summary>
    public void Puchase(EquipmentUI e)
    {
        var system = Characters;
        if (system == null) return;
        var items = system.Slot(equipType);
        int index = e.EquipmentIndex;
        if (index < 0 || index >= items.Length) return;
        var item = items[index];
        if (item.EquipTier == Equipment.Tier.Achievement || item.IsUnlocked) return;
        int held = item.EquipTier == Equipment.Tier.IAP ? Wallet.Diamonds : Wallet.Gold;
        if (held < item.Price)
        {
            Fail(e);
            return;
        }
        e.Busy = true;
        system.BuyEquipment(equipType, index).Done(_ =>
        {
            e.Busy = false;
            system.SendEquipmentToServer();
            SetEquipmentIndex(e);
            e.SetUnlocked(item);
            e.SetSelected(true);
            SoundSystem.Play(SoundSystem.Instance?.PurchaseSuccess);
            Progress.AddQuest(QuestType.Q_PurchaseItem, 1);
            Progress.AddQuest(equipType switch
            {
                EquipType.Head => QuestType.Q_PurchaseHead,
                EquipType.Body => QuestType.Q_PurchaseBody,
                EquipType.Trail => QuestType.Q_PurchaseTrail,
                _ => QuestType.Q_PurchaseAnimation,
            }, 1);
            UIParent?.ShowBalance();
            World.Current.Static<Events>().OnEquipmentPurchased?.Invoke(new EquipmentPurchaseInfo(equipType, index, item.EquipTier, item.Price));
            Analytics.SkinsTracker.OnEquipmentPurchased(item, equipType);
            Analytics.TransactionTracker.OnEquipmentPurchased(item, equipType);
        }, error =>
        {
            e.Busy = false;
            XtraLifeSystem.LogFailure("Could not buy equipment: ", error);
            // the server's balance was lower than the one shown
            Wallet.TakeServerBalances(XtraLifeSystem.AsBackendError(error).ServerData["result"]);
            UIParent?.ShowBalance();
            Fail(e);
        });
    }

    private static void Fail(EquipmentUI e)
    {
        SoundSystem.Play(SoundSystem.Instance?.PurchaseFailed);
        e.NotEnoughCoinsMsg();
    }
}

/// <summary>One item button: its icon, lock state, price and selection.</summary>
public sealed class EquipmentUI : Behaviour
{
    public const string NotEnoughCoinState = "NotEnoughCoin";
    public const string SelectedBool = "selected";

    public Image? Icon;
    public Animator? animator;
    public GameObject? PriceTag;
    public Text? PriceText;
    public Image? CurrencyIcon;
    public Button? PurchaseButton;
    public Sprite? CoinIcon, DiamondIcon;
    public Animator? ErrorMsg;
    public Text? AchievementRequirementText;
    public GameObject? OwnedMark, RewardMark;
    /// <summary>The purchase button's text, and the lines naming the chosen item and whether it is worn.</summary>
    public Text? PurchaseLabel, NameText, OwnedText;
    public DressingRoomPanel? Panel;
    public int EquipmentIndex;
    public Equipment? eq;
    /// <summary>True while a purchase of this item waits for the server.</summary>
    public bool Busy;

    private bool Owned => eq?.IsUnlocked ?? false;

    public void SetUnlocked(Equipment e)
    {
        eq = e;
        bool owned = e.IsUnlocked;
        if (owned)
        {
            if (Icon != null && e.UnlockPic != null) Icon.Sprite = e.UnlockPic;
            PriceTag?.SetActive(false);
            PurchaseButton?.GameObject.SetActive(false);
        }
        else
        {
            if (Icon != null) Icon.Sprite = e.LockPic;
            PriceTag?.SetActive(e.EquipTier != Equipment.Tier.Achievement);
            if (PriceText != null) PriceText.Value = e.Price.ToString("N0", CultureInfo.InvariantCulture);
            bool diamonds = e.EquipTier == Equipment.Tier.IAP;
            if (CurrencyIcon != null) CurrencyIcon.Sprite = diamonds ? DiamondIcon : CoinIcon;
            if (ErrorMsg?.GetComponentInChildren<Text>(includeInactive: true) is { } message)
                message.Value = diamonds ? "NOT ENOUGH CURRENCY!" : "NOT ENOUGH COINS!";
        }
        OwnedMark?.SetActive(owned);
        RewardMark?.SetActive(!owned && e.EquipTier == Equipment.Tier.Achievement);
    }

    public void SetSelected(bool selected)
    {
        animator?.SetBool(SelectedBool, selected);
        bool offer = selected && !Owned && eq?.EquipTier != Equipment.Tier.Achievement;
        PurchaseButton?.GameObject.SetActive(offer);
        if (selected && eq != null)
        {
            if (PurchaseLabel != null)
                PurchaseLabel.Value = "BUY  " + eq.Price.ToString("N0", CultureInfo.InvariantCulture) + (eq.EquipTier == Equipment.Tier.IAP ? " diamonds" : " gold");
            if (NameText != null)
                NameText.Value = OutfitNames.Display(eq) + (eq.EquipTier is Equipment.Tier.Legendary ? "  (legendary)" : "");
            if (OwnedText != null)
            {
                bool worn = Owned && Panel != null && CharacterSystem.Instance?.CurrentIndex(Panel.equipType) == EquipmentIndex;
                OwnedText.Value = worn ? "Worn" : Owned ? "Owned" : "";
                OwnedText.GameObject.SetActive(Owned);
            }
        }
        if (AchievementRequirementText == null) return;
        if (selected && eq?.EquipTier == Equipment.Tier.Achievement && !Owned && AchievementSystem.Instance?.OfReward(eq.EquipName) is { } a)
        {
            AchievementRequirementText.Value = a.Text();
            AchievementRequirementText.GameObject.SetActive(true);
        }
        else
        {
            AchievementRequirementText.Value = "";
            AchievementRequirementText.GameObject.SetActive(false);
        }
    }

    public void NotEnoughCoinsMsg()
    {
        if (ErrorMsg == null) return;
        // one message line serves every button, so it takes this item's wording when played
        if (ErrorMsg.GetComponentInChildren<Text>(includeInactive: true) is { } message)
            message.Value = eq?.EquipTier == Equipment.Tier.IAP ? "NOT ENOUGH CURRENCY!" : "NOT ENOUGH COINS!";
        ErrorMsg.Play(NotEnoughCoinState, 0, 0f);
    }

    public void Choose() => Panel?.SetEquipmentIndex(this);

    public void Buy()
    {
        if (!Busy) Panel?.Puchase(this);
    }
}
