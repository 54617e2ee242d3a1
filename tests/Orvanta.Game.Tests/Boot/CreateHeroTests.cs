/*
 * Drives the hero creation scene through its real controls and checks name validation, keyboard
 * focus, the outfit draw and rerolls paid for by adverts. Open builds the world and scene, Type
 * enters a name and presses the create button, and a few frames later the first outfit exists.
 * Reroll tests then call Adverts to install a recorder that ends each advert immediately, so a
 * press has its full effect before the next line runs. The last test calls the gift draw on
 * CharacterSystem without a scene. Random sources are seeded so that runs repeat.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Ads;
using Tier = Orvanta.Game.Economy.Equipment.Tier;

namespace Orvanta.Game.Tests.Boot;

public class CreateHeroTests
{
    /// <summary>
    /// Returns the world for the caller to dispose. The catalogue action runs after the content is
    /// loaded and before the scene opens, so the scene sees only the changed equipment lists.
    /// </summary>
    private static (World World, CreateHeroManager Hero) Open(Action<EquipmentAssets>? catalogue = null)
    {
        var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        GameScenes.Register(world);
        catalogue?.Invoke(CharacterSystem.Instance!.EquipmentList);
        world.Scenes.LoadNow(CreateHeroScene.Name);
        var hero = EngineObject.FindObjectOfType<CreateHeroManager>()!;
        // Set before a name is accepted, because the outfit is drawn only after that; a fixed seed
        // makes the draws repeatable.
        hero.Chance = new Random(7);
        // the panel takes input once its opening animation is over
        world.StepFrames(15);
        return (world, hero);
    }

    /// <summary>
    /// Presses the button directly, without pointer input, so its effects can be checked at once.
    /// The outfit is the exception and needs further frames.
    /// </summary>
    private static void Type(CreateHeroManager hero, string name)
    {
        hero.InputField!.Text = name;
        hero.CreateButton!.GetComponent<Button>()!.Press();
    }

    [Fact]
    public void The_name_needs_one_to_fifteen_characters_and_a_corrected_name_is_taken_on_the_next_press()
    {
        var (world, hero) = Open();
        using var _ = world;
        var sent = new List<string>();
        // Replaces the call that would send the name with one that records it, so the test can
        // show that rejected names are not sent.
        XtraLifeSystem.Identity.SetDisplayName = sent.Add;
        // A name of spaces counts as empty. The accented row checks that the limit also holds for
        // letters outside ASCII.
        foreach (var (name, enter, exceed) in new[] { ("", true, false), ("   ", true, false), ("Sixteen-letters!", false, true), ("ÉÉÉÉÉÉÉÉÉÉÉÉÉÉÉÉ", false, true) })
        {
            Type(hero, name);
            Assert.True((enter, exceed) == (hero.EnterError!.ActiveSelf, hero.ExceedError!.ActiveSelf), $"'{name}'");
            Assert.False(hero.createdName);
            Assert.True(hero.CreateButton!.ActiveSelf);
        }
        // None of the rejected names may advance the first-time state, or the player would skip
        // hero creation at the next start.
        Assert.Equal(FTUESystem.STATE.NONE, FTUESystem.CurrentState);

        // Exactly fifteen characters, the longest name allowed. Earlier errors must clear and the
        // same press must be accepted.
        Type(hero, "Fifteen-letters");
        Assert.False(hero.EnterError!.ActiveSelf || hero.ExceedError!.ActiveSelf);
        Assert.True(hero.createdName);
        Assert.Equal(["Fifteen-letters"], sent);
        Assert.False(hero.CreateButton!.ActiveSelf);
        Assert.True(hero.RerollButton!.ActiveSelf && hero.SubmitButton!.ActiveSelf);
        Assert.True(hero.InputField!.ReadOnly);

        // the outfit is chosen at the preview's next step, and the first step of the way is stored
        world.StepFrames(6);
        Assert.Equal(FTUESystem.STATE.CREATE_HERO, FTUESystem.CurrentState);
        var list = CharacterSystem.Instance!.EquipmentList;
        var current = CharacterSystem.Instance.CurrentEquipment;
        // The chosen item and the equipped index must refer to the same catalogue entry, otherwise
        // the preview and the saved outfit would differ.
        Assert.Same(hero.chosenHead, list.Head[current.HeadIndex]);
        Assert.Same(hero.chosenBody, list.Body[current.BodyIndex]);
        Assert.True(hero.chosenHead!.IsUnlocked && hero.chosenBody!.IsUnlocked);
        Assert.Equal((0, 0, 0), (current.TrailIndex, current.RunIndex, current.VictoryIndex));
    }

    [Fact]
    public void After_a_name_error_the_field_keeps_the_keyboard_whether_the_name_was_sent_by_click_or_by_enter()
    {
        var (world, hero) = Open();
        using var _ = world;
        var field = hero.InputField!;
        var button = hero.CreateButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // a click on CREATE takes the keyboard from the field first
        field.Focus();
        field.Text = "Sixteen-letters!";
        // Goes through real pointer input, unlike the Type helper, because the loss of focus comes
        // from the click itself.
        world.Input.Tap(button);
        world.StepFrames(2);
        Assert.True(hero.ExceedError!.ActiveSelf);
        Assert.True(field.IsFocused, "the field lost the keyboard after a click on CREATE");
        // Enter sends the form from the field
        field.Text = "";
        // Empty text triggers the other error, so both error paths are covered by the two ways of
        // sending.
        world.Input.KeyTap(KeyCode.Enter);
        world.StepFrames(2);
        Assert.True(hero.EnterError!.ActiveSelf);
        Assert.True(field.IsFocused, "the field lost the keyboard after Enter");
        // typing goes on in the field
        world.Input.Type("Ada");
        // The typed text arrives only if the field really takes keys, which is a stronger check
        // than the focus flag.
        world.StepFrames(2);
        Assert.Equal("Ada", field.Text);
    }

    /// <summary>
    /// An outfit normally holds exactly one legendary item. The reduced catalogues check the
    /// fallbacks: with no legendary head the body must supply it, and with none in either list the
    /// outfit has none.
    /// </summary>
    [Theory]
    [InlineData("shipped")]
    [InlineData("no legendary head")]
    [InlineData("no legendary item")]
    public void Rerolls_release_the_last_outfit_and_never_draw_an_achievement_or_bought_item(string catalogue)
    {
        var (world, hero) = Open(list =>
        {
            if (catalogue == "shipped") return;
            // A new list is assigned with the legendary entries left out; the order of the
            // remaining ones is kept.
            list.Head = [.. list.Head.Where(e => e.EquipTier != Tier.Legendary)];
            if (catalogue == "no legendary item") list.Body = [.. list.Body.Where(e => e.EquipTier != Tier.Legendary)];
        });
        using var _ = world;
        var adverts = Adverts();
        Type(hero, "Ada");
        // The outfit is chosen a few frames after the name, and the loop below reads both chosen
        // items without a null check.
        world.StepFrames(6);
        var given = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var (head, body) = (hero.chosenHead!, hero.chosenBody!);
            given.Add(head.EquipName);
            given.Add(body.EquipName);
            // Limits the draw to two tiers, so an item of another tier fails here with its name in
            // the message.
            Assert.All(new[] { head, body }, e => Assert.True(e.EquipTier is Tier.Normal or Tier.Legendary, e.EquipName));
            int legendary = (head.EquipTier == Tier.Legendary ? 1 : 0) + (body.EquipTier == Tier.Legendary ? 1 : 0);
            Assert.Equal(catalogue == "no legendary item" ? 0 : 1, legendary);
            if (catalogue == "no legendary head") Assert.Equal(Tier.Legendary, body.EquipTier);

            hero.RerollButton!.GetComponent<Button>()!.Press();
            // the items given before are taken back unless drawn again or owned anyway
            foreach (var before in new[] { head, body })
                if (before != hero.chosenHead && before != hero.chosenBody)
                    Assert.Equal(before.IsDefault, before.IsUnlocked);
            Assert.True(hero.chosenHead!.IsUnlocked && hero.chosenBody!.IsUnlocked);
        }
        // Guards against a draw that obeys the rules but keeps returning the same few items.
        Assert.True(given.Count >= 6, "the draw hardly varies: " + string.Join(", ", given));
        // One rewarded advert per press: the first outfit costs none, and no reroll gets by
        // without one.
        Assert.Equal(200, adverts.Shown.Count(p => p == AdPlacements.Rewarded));
    }

    [Fact]
    public void A_reroll_waits_for_its_advert_and_an_advert_closed_early_keeps_the_outfit()
    {
        var (world, hero) = Open();
        using var _ = world;
        var adverts = Adverts();
        Type(hero, "Ada");
        world.StepFrames(6);
        var (head, body) = (hero.chosenHead, hero.chosenBody);
        // Neither result may reroll. The loop also checks that the current items stay unlocked, so
        // nothing is released before the advert has finished.
        foreach (var result in new[] { ShowResult.Skipped, ShowResult.Failed })
        {
            adverts.Next = result;
            hero.RerollButton!.GetComponent<Button>()!.Press();
            Assert.Same(head, hero.chosenHead);
            Assert.Same(body, hero.chosenBody);
            Assert.True(head!.IsUnlocked && body!.IsUnlocked);
        }
        Assert.Equal(2, adverts.Shown.Count);
    }

    /// <summary>
    /// Stands in for the advert display: it notes each placement and calls back inside Show with
    /// the result in Next, so no frames are needed between a press and its outcome.
    /// </summary>
    private sealed class AdvertRecorder : IAdvertPresenter
    {
        public readonly List<string> Shown = [];
        public ShowResult Next = ShowResult.Finished;
        public void Show(string placementId, Action<ShowResult> ended) { Shown.Add(placementId); ended(Next); }
        public void ShowBanner(bool shown) { }
    }

    /// <summary>The advertising system up, with adverts that end at once as <see cref="AdvertRecorder.Next"/> says.</summary>
    private static AdvertRecorder Adverts()
    {
        AdvertisementSystem.Instance!.InitSystem(new GameObject("systems").AddComponent<SystemManager>());
        var recorder = new AdvertRecorder();
        Advertising.Current.Presenter = recorder;
        return recorder;
    }

    [Fact]
    public void A_gift_draw_finds_only_locked_normal_or_legendary_items_other_than_the_one_excluded()
    {
        using var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        var system = CharacterSystem.Instance!;
        var list = system.EquipmentList;
        var all = list.Head.Concat(list.Body).Concat(list.Trail).Concat(list.Victory).Concat(list.Run).ToList();
        // The "or" belongs to the "is" pattern, so the IsDefault condition applies to both tiers.
        // This list is worked out separately from the draw it checks.
        var drawable = all.Where(e => !e.IsDefault && e.EquipTier is Tier.Normal or Tier.Legendary).ToList();
        var random = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            // The exclusion is by name. The first drawable item is still locked, so only the
            // exclusion can keep it out of 300 draws.
            var e = system.RandomLockedEQ(drawable[0].EquipName, random)!;
            Assert.Contains(e, drawable);
            Assert.NotSame(drawable[0], e);
        }
        // Leaves the excluded item as the only locked candidate: the draw gives null while it is
        // excluded and that item once it is not.
        foreach (var e in drawable.Skip(1)) e.Unlock();
        Assert.Null(system.RandomLockedEQ(drawable[0].EquipName, random));
        Assert.Same(drawable[0], system.RandomLockedEQ(null, random));
        drawable[0].Unlock();
        // only achievement and bought items are still locked: nothing to give
        Assert.Contains(all, e => !e.IsUnlocked);
        Assert.Null(system.RandomLockedEQ(null, random));
    }
}
