using Orvanta.Engine.Core;

namespace Orvanta.Game.Screens;

/// <summary>
/// A screen whose content object is shown and hidden by opening and closing, so its timed routines
/// keep running on the screen itself while it is closed.
/// </summary>
public class ContentScreen : UIController
{
    public GameObject? Content;

    public override void OnEnter()
    {
        base.OnEnter();
        GameObject.SetActive(true);
        Content?.SetActive(true);
    }

    public override void OnExit()
    {
        base.OnExit();
        Content?.SetActive(false);
    }

    public bool IsShown => Content == null ? GameObject.ActiveInHierarchy : Content.ActiveInHierarchy;

    /// <summary>Escape on a screen that covers the hub closes it, as its own way back does.</summary>
    protected bool CloseOnBack()
    {
        if (!IsShown) return false;
        if (screenName != null) screenName.CloseUI();
        else OnExit();
        return true;
    }
}
