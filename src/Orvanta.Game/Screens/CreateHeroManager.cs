using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Storage;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Sound;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Screens;

/// <summary>
/// Hero creation: the player names the racer, gets a random starting outfit (one legendary piece when
/// the catalogue has one), may draw it again, and goes on to the first tutorial. Signed in, the server draws
/// the outfit and its rerolls, grants and wears it, and this screen shows its answer; without a backend
/// (tests, tools) the draw is made here.
/// </summary>
public sealed class CreateHeroManager : Behaviour
{
    public const int MaxNameLength = NameRules.MaxLength;

    /// <summary>The loading screen that takes the player on to the next scene.</summary>
    public UIController? LoadScreen;
    public InputField? InputField;
    public GameObject? ExceedError, EnterError;
    public GameObject? CreateButton, RerollButton, SubmitButton;
    public ResultModel? Model;
    /// <summary>Names the outfit drawn, under the racer.</summary>
    public Text? OutfitText;
    /// <summary>The draws' source of chance (tests give a seeded one).</summary>
    public Random Chance = Random.Shared;

    public bool createdName;
    public string? nameToCreate;
    public Equipment[] legendHeadEQ = [], legendBodyEQ = [], NormalHeadEQ = [], NormalBodyEQ = [];
    public Equipment? chosenHead, chosenBody;
    /// <summary>Rerolls the server still allows; -1 until it has answered.</summary>
    public int RerollsLeft = -1;
    /// <summary>True while a draw waits for the server's answer.</summary>
    public bool Drawing { get; private set; }
    /// <summary>How many draws the stand has shown.</summary>
    public int DrawsShown { get; private set; }

    private static EquipmentAssets Catalogue => CharacterSystem.Instance?.EquipmentList ?? new EquipmentAssets();

    protected override void Start()
    {
        StartCoroutine(Preview());
        var list = Catalogue;
        legendHeadEQ = [.. list.Head.Where(e => e.EquipTier == Equipment.Tier.Legendary)];
        legendBodyEQ = [.. list.Body.Where(e => e.EquipTier == Equipment.Tier.Legendary)];
        NormalHeadEQ = [.. list.Head.Where(e => e.EquipTier == Equipment.Tier.Normal)];
        NormalBodyEQ = [.. list.Body.Where(e => e.EquipTier == Equipment.Tier.Normal)];
        SoundSystem.Instance?.MainBGM?.PlaySound(false);
    }

    // flickers through random outfits ten times a second until a name is confirmed
    private IEnumerator Preview()
    {
        var delay = new WaitForSeconds(0.1f);
        while (true)
        {
            if (createdName)
            {
                Draw(reroll: false);
                FTUESystem.CurrentState = FTUESystem.STATE.CREATE_HERO;
                yield break;
            }
            var list = Catalogue;
            Model?.LoadSkin(Chance.Next(Math.Max(1, list.Head.Length)), Chance.Next(Math.Max(1, list.Body.Length)));
            yield return delay;
        }
    }

    /// <summary>Bound to the name field's text.</summary>
    public void CreateName(string name) => nameToCreate = name;

    /// <summary>The create button: checks the name, sends it and offers the outfit's buttons.</summary>
    public void ConfirmName()
    {
        ExceedError?.SetActive(false);
        EnterError?.SetActive(false);
        switch (NameRules.Check(nameToCreate, out var name))
        {
            // the player corrects the name straight away, without clicking the field again
            case NameRules.Verdict.Empty: Debug.Log("Hero creation: no name given"); EnterError?.SetActive(true); InputField?.Focus(); return;
            case NameRules.Verdict.TooLong: ExceedError?.SetActive(true); InputField?.Focus(); return;
        }
        XtraLifeSystem.Instance?.SetDisplayName(name).Catch(e => XtraLifeSystem.LogFailure("Could not set display name: ", e));
        CreateButton?.SetActive(false);
        RerollButton?.SetActive(true);
        SubmitButton?.SetActive(true);
        if (InputField != null) InputField.ReadOnly = true;
        createdName = true;
    }

    /// <summary>
    /// The reroll button: a rewarded advert first, the new outfit once it has played to the end.
    /// Without an advertising system (tests, tools) the outfit is drawn again at once.
    /// </summary>
    public void ReRollWithAds()
    {
        var ads = AdvertisementSystem.Instance;
        if (ads == null) ReRoll();
        else ads.ShowRewardedAds(ReRoll, null);
    }

    /// <summary>Takes back the starting outfit and draws a new one (which may be the same).</summary>
    public void ReRoll() => Draw(reroll: true);

    /// <summary>The submit button: on to the first tutorial.</summary>
    public void MoveToNextTut() => LoadScreen?.Open();

    private void Draw(bool reroll)
    {
        if (Drawing) return;
        var call = XtraLifeSystem.Instance?.GamerCache != null ? XtraLifeSystem.Instance.RunBatch(BatchWire.DrawStartingOutfit, new RerollArgs(reroll)) : null;
        if (call == null)
        {
            if (reroll)
            {
                if (chosenHead != null) PlayerPrefs.SetInt(chosenHead.EquipName, 0);
                if (chosenBody != null) PlayerPrefs.SetInt(chosenBody.EquipName, 0);
            }
            ChooseOutfit();
            return;
        }
        Drawing = true;
        if (RerollButton?.GetComponent<Button>() is { } busy) busy.Interactable = false;
        call.Done(res =>
        {
            Drawing = false;
            TakeDraw(res);
        }, e =>
        {
            Drawing = false;
            XtraLifeSystem.LogFailure("Could not draw the starting outfit: ", e);
            // none left: the outfit stays as it is
            if (XtraLifeSystem.ServerMessage(e) == NoRerollsLeft) RerollsLeft = 0;
            ShowRerollButton();
        });
    }

    /// <summary>The server's refusal of a reroll once none is left.</summary>
    public const string NoRerollsLeft = "No rerolls left";

    /// <summary>Takes the server's draw: its unlock record and worn choice become the device's, and the stand shows it.</summary>
    private void TakeDraw(StartingOutfitResult res)
    {
        var system = CharacterSystem.Instance;
        var list = Catalogue;
        int head = Array.FindIndex(list.Head, e => e.EquipName == res.Head);
        int body = Array.FindIndex(list.Body, e => e.EquipName == res.Body);
        if (system == null || head < 0 || body < 0)
        {
            Debug.LogError("The server drew a starting outfit this catalogue does not hold: " + res.Head + ", " + res.Body);
            return;
        }
        system.ApplyUnlocks(res.Equipments);
        system.ApplyChoice(res.Equipment);
        chosenHead = list.Head[head];
        chosenBody = list.Body[body];
        RerollsLeft = (int)Math.Clamp(res.RerollsLeft, 0, int.MaxValue);
        Model?.LoadSkin(head, body);
        ShowOutfit();
        ShowRerollButton();
    }

    private void ShowRerollButton()
    {
        if (RerollButton?.GetComponent<Button>() is { } button) button.Interactable = true;
        if (RerollsLeft == 0) RerollButton?.SetActive(false);
    }

    private void ShowOutfit()
    {
        DrawsShown++;
        if (OutfitText == null || chosenHead == null || chosenBody == null) return;
        OutfitText.Value = Describe(chosenHead) + "   +   " + Describe(chosenBody);
        OutfitText.GameObject.SetActive(true);
    }

    // the draw made on the device when no backend answers for it
    private void ChooseOutfit()
    {
        Equipment[] bodies;
        if (Chance.NextSingle() > 0.5f && legendHeadEQ.Length > 0)
        {
            chosenHead = Pick(legendHeadEQ);
            bodies = NormalBodyEQ;
        }
        else
        {
            chosenHead = Pick(NormalHeadEQ);
            bodies = legendBodyEQ.Length > 0 ? legendBodyEQ : NormalBodyEQ;
        }
        chosenBody = Pick(bodies);
        if (chosenHead == null || chosenBody == null)
        {
            Debug.LogError("The outfit catalogue has no normal head or body to start with.");
            return;
        }
        var list = Catalogue;
        int head = Array.FindIndex(list.Head, e => e.EquipName == chosenHead.EquipName);
        int body = Array.FindIndex(list.Body, e => e.EquipName == chosenBody.EquipName);
        Model?.LoadSkin(head, body);
        PlayerPrefs.SetInt(chosenHead.EquipName, 1);
        PlayerPrefs.SetInt(chosenBody.EquipName, 1);
        var system = CharacterSystem.Instance;
        if (system != null)
        {
            var current = system.CurrentEquipment;
            current.HeadIndex = head;
            current.BodyIndex = body;
            current.TrailIndex = 0;
            current.RunIndex = 0;
            current.VictoryIndex = 0;
            system.SendEquipmentToServer();
            system.SendCurrentEQToServer();
        }
        ShowOutfit();
    }

    private Equipment? Pick(Equipment[] from) => from.Length == 0 ? null : from[Chance.Next(from.Length)];

    private static string Describe(Equipment e)
    {
        var name = OutfitNames.Display(e);
        return e.EquipTier == Equipment.Tier.Legendary ? name + " (legendary)" : name;
    }
}
