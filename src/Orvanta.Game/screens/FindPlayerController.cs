using Orvanta.Engine;
using Orvanta.Engine.Animation;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>One slot of the matchmaking screen: searches with cycling dots until its racer is found.</summary>
public sealed class FindPlayerController : Behaviour
{
    public const float changeTextTime = 0.5f;

    public Text? NameText, SearchingText;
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
        Anim?.Play("FoundPlayer");
        // the found animation's event: our slot animation is procedural, so the text switches as it starts
        SwitchText();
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
