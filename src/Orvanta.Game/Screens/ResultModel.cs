/*
 * Dresses one character model by switching on parts that already sit in its hierarchy, and plays
 * its animations and trail. LoadSkin goes through Show once per slot, and currentHead and
 * currentBody remember the part each slot has on, so the next call can switch it off. Victory and
 * run clips replace the animator's clip for that state just before it plays.
 */
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;

namespace Orvanta.Game.Screens;

/// <summary>A dressed-up racer model shown on the result, matchmaking and menu screens.</summary>
public sealed class ResultModel : Behaviour
{
    public GameObject? ModelRoot;
    public GameObject? TrailParent;
    public Animator? AnimationController;
    public AnimationClip[] LoseAnimations = [];

    private GameObject? currentHead, currentBody;
    public string? AppliedOverride { get; private set; }

    /// <summary>
    /// An index outside the list falls back to item 0: with three items, both -1 and 7 give the
    /// first. An empty list gives null.
    /// </summary>
    private static Equipment? Pick(Equipment[] list, int i) => list.Length == 0 ? null : list[i >= 0 && i < list.Length ? i : 0];

    public void LoadHead(int h) => currentHead = Show(currentHead, CharacterSystem.Instance?.EquipmentList.Head ?? [], h);
    public void LoadBody(int b) => currentBody = Show(currentBody, CharacterSystem.Instance?.EquipmentList.Body ?? [], b);

    public void LoadSkin(int h, int b)
    {
        LoadHead(h);
        LoadBody(b);
    }

    /// <summary>Switches on the part named after the slot's item (index past the list: item 0), and off the one shown before.</summary>
    private GameObject? Show(GameObject? shown, Equipment[] list, int index)
    {
        if (Pick(list, index) is not { } item || ModelRoot == null) return shown;
        var root = ModelRoot.Transform;
        if (shown == null)
            // the model is built with every part and the first of each slot worn
            foreach (var other in list)
                if (root.FindDeep(other.MeshName) is { } part) part.GameObject.SetActive(false);
        // Off comes before on: when the same item is chosen again, both are the same object and it
        // must end up active.
        shown?.SetActive(false);
        var wanted = root.FindDeep(item.MeshName)?.GameObject;
        if (wanted == null) return shown;
        wanted.SetActive(true);
        return wanted;
    }

    public void PlayVictory(int v) => PlayWith("victory", v);
    public void PlayRun(int r) => PlayWith("run", r);

    public void PlayLose()
    {
        // The upper bound of Next is exclusive, so each index drawn is valid; with an empty list
        // the state keeps its current clip.
        if (LoseAnimations.Length > 0 && AnimationController != null)
            AnimationController.OverrideClip("lose", LoseAnimations[Random.Shared.Next(LoseAnimations.Length)]);
        AppliedOverride = "lose";
        AnimationController?.Play("lose");
    }

    public void PlayIdle() => AnimationController?.Play("idle");

    private void PlayWith(string state, int index)
    {
        var list = state == "victory" ? CharacterSystem.Instance?.EquipmentList.Victory : CharacterSystem.Instance?.EquipmentList.Run;
        if (Pick(list ?? [], index) is { } item && AnimationController != null)
            AnimationController.OverrideClip(state, OutfitLooks.ClipOf(item, state));
        AppliedOverride = state + ":" + Math.Max(0, index).ToString(CultureInfo.InvariantCulture);
        AnimationController?.Play(state);
    }

    public void SpawnTrail(Prefab? trail)
    {
        // The old trail goes first, so passing null just removes it.
        DestroyTrail();
        if (trail == null || TrailParent == null) return;
        var t = trail.Instantiate(TrailParent.Transform);
        t.Transform.LocalScale = Vector3.One;
    }

    public void DestroyTrail()
    {
        if (TrailParent == null) return;
        // ToList takes a copy, so destroying children cannot disturb the walk over them.
        foreach (var child in TrailParent.Transform.Children.ToList()) Destroy(child.GameObject);
    }
}
