/*
 * Assembles the hub in one static pass: the ground and racer first, then the screens, then the
 * bars and the links between them. Screens reach each other through their screenName or by direct
 * reference, so a screen has to exist before whatever receives it: the race loader comes before
 * matchmaking, and the bottom bar after the screens it lists. ProgressScreens.Attach registers its
 * own screens with the UIManager on the way, and the final registration keeps them. Nothing is
 * returned; the wired objects are the result.
 */
using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>"MainScene": the hub. The player's racer on the next map's ground, the top bar, the bottom bar and the hub's screens.</summary>
public static class MainSceneBuilder
{
    public static void Build()
    {
        // the stage camera the dressing room's view is laid out for
        MatchScenes.Stage(new Vector4(0.3f, 0.55f, 0.92f, 1f));
        var ground = MatchScenes.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), new Vector4(0.36f, 0.62f, 0.32f, 1f));
        var grounds = new GameObject("Grounds");
        // Without a RankSystem instance the length is 0, so the loop is skipped and
        // SetGroundInMainScene receives an empty array, not null.
        var looks = new GameObject[RankSystem.Instance?.AllRankAssets.Length ?? 0];
        for (int i = 0; i < looks.Length; i++)
        {
            // one ground look per league, lighter through its divisions
            var league = RankSystem.LeagueOf(i);
            var tint = league switch { 0 => new Vector4(0.36f, 0.62f, 0.32f, 1f), 1 => new Vector4(0.78f, 0.7f, 0.45f, 1f), 2 => new Vector4(0.55f, 0.6f, 0.7f, 1f), _ => new Vector4(0.5f, 0.4f, 0.65f, 1f) };
            // The brightness factor scales alpha as well, so 0.2 is added back to keep the box
            // opaque: division 0 gives 0.85 + 0.2 = 1.05, division 2 gives 0.93 + 0.2 = 1.13,
            // while the colour itself is multiplied by 0.85 or 0.93.
            looks[i] = MatchScenes.Box("Ground" + i, Vector3.Zero, Vector3.One, tint * (0.85f + 0.04f * RankSystem.DivisionOf(i)) + new Vector4(0, 0, 0, 0.2f), grounds.Transform);
            looks[i].SetActive(false);
        }
        var setGround = ground.AddComponent<SetGroundInMainScene>();
        setGround.Grounds = looks;
        setGround.GetGroundFromServer = true;
        // the character's stage: a mat on the ground the racer stands on
        var stage = MatchScenes.Box("Stage", new Vector3(0, 0.01f, 0), new Vector3(1.8f, 0.02f, 1.8f), new Vector4(0.95f, 0.75f, 0.35f, 1f));
        var model = MatchScenes.Racer("MainScreenModel", Vector3.Zero, new Vector4(0.95f, 0.55f, 0.15f, 1f));
        model.GameObject.AddComponent<MainScreenCharacter>();

        // If the template asset can't be loaded, the null-conditional leaves SystemManagerTemplate
        // null and the scene still builds.
        new GameObject("InitSystemManager").AddComponent<InitSystemManager>().SystemManagerTemplate =
            Resources.Load<SystemManagerTemplate>(SystemAssets.Path)?.Prefab;

        var canvas = Canvas("HubUI");
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        var loader = ScreenBuilders.RaceLoader(canvas.Transform);
        var matchmaking = ScreenBuilders.Matchmaking(canvas.Transform, loader.screenName!);

        var main = HubScreens.MainScreen(canvas.Transform);
        var practice = HubScreens.Practice(canvas.Transform, loader.screenName!);
        var boards = HubScreens.Leaderboard(canvas.Transform, loader.screenName!);
        var trackBoard = TrackBoardScreen.Build(canvas.Transform);
        practice.Board = trackBoard;
        var settings = HubScreens.Settings(canvas.Transform);
        var overlay = HubScreens.Overlay(canvas.Transform);
        // the dressing room, the quests and the achievement pop-up open over the whole hub, which hides under the room
        var progress = ProgressScreens.Attach(ui, canvas.Transform, model, withButtons: false);
        // Attach already lists the hub canvas for hiding. The mat is a scene object outside that
        // canvas, so it needs an entry of its own.
        progress.Room.HideWhileOpen.Add(stage);
        // These two are keys for bar entries, distinct objects from the screens' own screenName
        // though they carry the same names. The OverlayButton calls below tie each key to the
        // screen it opens.
        var outfits = new UIEnum { Name = ProgressScreens.DressingRoom };
        var quests = new UIEnum { Name = ProgressScreens.QuestScreen };
        var sheet = PurchaseSheet.Build();
        // the shop and its purchase sheet on a canvas of their own, over the bars
        var shop = ShopUI.Build(Canvas("ShopCanvas", 30, ScreenFit.Reference).Transform, sheet, (content, s) => GiftScreenUI.Build(content, s));
        overlay.ShopUI = shop.screenName;
        settings.Sheet = sheet;
        main.Shop = shop;
        var opener = canvas.AddComponent<ScreenOpener>();
        (opener.Shop, opener.Sheet) = (shop, sheet);
        opener.TrackBoard = trackBoard;
        var bottom = HubScreens.BottomBar(canvas.Transform,
            ("HOME", UiKitIcons.Home, main.screenName!),
            ("SHOP", UiKitIcons.Diamond, shop.screenName!),
            ("PRACTICE", UiKitIcons.Practice, practice.screenName!),
            ("OUTFITS", UiKitIcons.Outfit, outfits),
            ("QUESTS", UiKitIcons.Scroll, quests),
            ("BOARDS", UiKitIcons.Trophy, boards.screenName!),
            ("SETTINGS", UiKitIcons.Gear, settings.screenName!));
        HubScreens.OverlayButton(bottom, outfits, progress.Room.screenName!, questBadge: false);
        HubScreens.OverlayButton(bottom, quests, progress.Quests.screenName!, questBadge: true);
        HubScreens.GiftBadge(bottom, shop.screenName!);
        // the dialogs stay over the bars
        boards.SwitchAccountPanel!.Transform.SetAsLastSibling();
        trackBoard.Transform.SetAsLastSibling();
        settings.ChangeNameScreen!.Transform.SetAsLastSibling();
        // Later siblings draw over earlier ones, so the order of these calls matters: matchmaking,
        // moved last, ends above the other dialogs and the bars on this canvas.
        matchmaking.Transform.SetAsLastSibling();

        main.leaderboardUI = boards;
        main.MainOverlay = overlay;
        main.TopPanelOverlay = overlay.screenName;
        main.BottomPanelUI = bottom.screenName;
        main.LoadGameScreenUI = matchmaking.screenName;
        main.MainScreenModel = model.GameObject;
        main.MainScreenGround = stage;
        // the challenge badge leads to the friends board
        var challenge = main.ChallengeAnimator!.GetComponent<Engine.UI.Button>()!;
        challenge.OnClick.AddListener(() => bottom.ChangeScreen(boards.screenName!));

        // Attach has already put the dressing room, quests and pop-up into allUIController. The
        // spread at the end carries them over; assigning the list without it would unregister
        // them.
        ui.allUIController = [overlay, bottom, main, practice, boards, settings, matchmaking, loader, shop, sheet, VersionUI.Build(), .. ui.allUIController];
        ui.startUI = [overlay.screenName!, bottom.screenName!];
    }
}
