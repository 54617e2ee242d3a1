using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;

namespace Orvanta.Game.Screens;

/// <summary>One slot of the matchmaking screen: searches with cycling dots until its racer is found.</summary>
public sealed class FindPlayerController : Behaviour
{
    public const float changeTextTime = 0.5f;

    /// <summary>When the "FoundPlayer" clip switches the text: as the card's pop peaks.</summary>
    public const float SwitchTextAt = 0.1f;

    public Text? NameText, SearchingText;
    /// <summary>The portrait drawn from the racer's outfit: its head and its body.</summary>
    public Image? HeadPicture, BodyPicture;
    /// <summary>The whole racer, head over shirt, shown in place of the two once the racer is found.</summary>
    public Image? FigurePicture;
    public Animator? Anim;
    public ResultModel? Model;

    public string playerName = "";
    public EquipmentData equipment = new(0, 0, 0, 0, 0);
    public float timer;
    public int numberOfDots;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < changeTextTime) return;
        if (SearchingText != null) SearchingText.Value = "Finding Player" + new string('.', numberOfDots);
        timer = 0;
        numberOfDots = (numberOfDots + 1) % 4;
    }

    public void SetPlayerInfo(string name, EquipmentData e)
    {
        playerName = name;
        equipment = e;
        if (Model != null)
        {
            Model.LoadSkin(e.HeadIndex, e.BodyIndex);
            Model.PlayRun(e.RunIndex);
        }
        var outfits = CharacterSystem.Instance?.EquipmentList;
        if (FigurePicture != null && outfits is { Head.Length: > 0, Body.Length: > 0 })
        {
            FigurePicture.Sprite = OutfitLooks.Figure(EquipmentAssets.Pick(outfits.Head, e.HeadIndex)!, EquipmentAssets.Pick(outfits.Body, e.BodyIndex)!);
            FigurePicture.GameObject.SetActive(true);
            HeadPicture?.GameObject.SetActive(false);
            BodyPicture?.GameObject.SetActive(false);
        }
        else
        {
            Dress(HeadPicture, outfits?.Head ?? [], e.HeadIndex);
            Dress(BodyPicture, outfits?.Body ?? [], e.BodyIndex);
        }
        // the clip's event calls SwitchText; without a clip to play, the text switches now
        if (Anim?.RuntimeController?.FindState("FoundPlayer", 0) != null) Anim.Play("FoundPlayer");
        else SwitchText();
    }

    private static void Dress(Image? picture, Equipment[] list, int index)
    {
        if (picture == null || list.Length == 0) return;
        picture.Sprite = list[index >= 0 && index < list.Length ? index : 0].UnlockPic;
        picture.Color = Vector4.One;
    }

    /// <summary>The slot's animations: "Searching" until found, then "FoundPlayer", a pop that switches the text on its way.</summary>
    public static AnimatorController SlotController()
    {
        var c = new AnimatorController { Name = "FindPlayer" };
        c.AddState("Searching", null);
        var found = new AnimationClip
        {
            Name = "FoundPlayer", Length = 0.3f,
            Sample = (go, t) =>
            {
                // up to 1.08 and back, easing out
                float p = Math.Clamp(t / 0.3f, 0, 1);
                float s = 1f + 0.08f * MathF.Sin(p * MathF.PI);
                go.Transform.LocalScale = new Vector3(s, s, 1f);
            },
        }.WithEvent(SwitchTextAt, nameof(SwitchText));
        c.AddState("FoundPlayer", found);
        return c;
    }

    public void SwitchText()
    {
        if (NameText != null)
        {
            NameText.Value = playerName;
            NameText.GameObject.SetActive(true);
        }
        SearchingText?.GameObject.SetActive(false);
    }
}
