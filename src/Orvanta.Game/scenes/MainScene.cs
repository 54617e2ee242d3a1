/*
 * Builds the main menu scene: the 3D stage with ground and racer, the menu panels over it, and the
 * loader, matchmaking, shop and purchase screens. The widgets are made here and handed to one
 * MainMenu component, whose methods the menu buttons call, while UIManager gets the list of
 * screens. Build order matters where one screen takes another: the loader comes before
 * matchmaking, and the purchase sheet before the shop. SidePanel makes the two mirrored lists at
 * the screen edges and returns the inner list, not the panel.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using static Orvanta.UiKit;

namespace Orvanta;

/// <summary>"MainScene": the stage with the player's racer on the next map's ground, and the plain menu over it.</summary>
public static class MainSceneBuilder
{
    public static void Build()
    {
        MatchScenes.Stage(new Vector4(0.3f, 0.55f, 0.92f, 1f));
        var ground = MatchScenes.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), new Vector4(0.36f, 0.62f, 0.32f, 1f));
        var grounds = new GameObject("Grounds");
        // Without a RankSystem there are no looks and the loop is skipped; otherwise looks[i]
        // belongs to rank i, so the array must keep the order of AllRankAssets.
        var looks = new GameObject[RankSystem.Instance?.AllRankAssets.Length ?? 0];
        for (int i = 0; i < looks.Length; i++)
        {
            // one ground look per league, lighter through its divisions
            var league = RankSystem.LeagueOf(i);
            var tint = league switch { 0 => new Vector4(0.36f, 0.62f, 0.32f, 1f), 1 => new Vector4(0.78f, 0.7f, 0.45f, 1f), 2 => new Vector4(0.55f, 0.6f, 0.7f, 1f), _ => new Vector4(0.5f, 0.4f, 0.65f, 1f) };
            // The brightness factor also scales alpha, so 0.2 is added back: division 0 gives 0.85
            // + 0.2 = 1.05, which keeps the ground opaque.
            looks[i] = MatchScenes.Box("Ground" + i, Vector3.Zero, Vector3.One, tint * (0.85f + 0.04f * RankSystem.DivisionOf(i)) + new Vector4(0, 0, 0, 0.2f), grounds.Transform);
            looks[i].SetActive(false);
        }
        var setGround = ground.AddComponent<SetGroundInMainScene>();
        setGround.Grounds = looks;
        setGround.GetGroundFromServer = true;
        var model = MatchScenes.Racer("MainScreenModel", new Vector3(0, 0, 0), new Vector4(0.95f, 0.55f, 0.15f, 1f));

        new GameObject("InitSystemManager").AddComponent<InitSystemManager>().SystemManagerTemplate =
            Resources.Load<SystemManagerTemplate>(SystemAssets.Path)?.Prefab;

        var canvas = Canvas("MainMenuUI");
        var menu = new GameObject("MainMenu").AddComponent<MainMenu>();
        menu.MainScreenModel = model.GameObject;
        menu.MainScreenGround = ground;

        var top = Panel("Top", canvas.Transform, PanelColor);
        top.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1240, 70), new Vector2(0.5f, 0));
        menu.Player = Label("Player", top.Transform, "", 26, TextAnchor.MiddleLeft);
        menu.Player.Rect.Stretch(24, 0, 400, 0);
        menu.Energy = Label("Energy", top.Transform, "", 26, TextAnchor.MiddleRight);
        menu.Energy.Rect.Stretch(800, 0, 24, 0);

        menu.TrackNumberText = Label("TrackNumber", canvas.Transform, "", 34);
        menu.TrackNumberText.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(400, 44), new Vector2(0.5f, 1));
        menu.TrackNumberText.Shadow = true;
        menu.PlayButton = Button("Play", canvas.Transform, "PLAY", new Vector4(1f, 0.55f, 0.12f, 1f), menu.StartGame, 40);
        menu.PlayButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 84), new Vector2(0.5f, 1));
        menu.Status = Label("Status", canvas.Transform, "", 24);
        menu.Status.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(700, 36), new Vector2(0.5f, 1));
        menu.Status.Shadow = true;
        // errors get a line of their own under the top bar, clear of everything else
        var errorBox = Panel("ErrorBox", canvas.Transform, new Vector4(0.32f, 0.08f, 0.1f, 0.92f), 14);
        errorBox.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(460, 44), new Vector2(0.5f, 0));
        menu.ErrorLine = Label("ErrorLine", errorBox.Transform, "", 22);
        menu.ErrorLine.Rect.Stretch(12, 0, 12, 0);
        menu.ErrorLine.Color = ErrorColor;
        // Only the label is handed to the menu, so showing an error means activating its parent
        // box as well as setting the text.
        errorBox.GameObject.SetActive(false);

        menu.PracticeList = SidePanel(canvas.Transform, "Practice", "PRACTICE", left: true);
        menu.FriendsList = SidePanel(canvas.Transform, "Friends", "FRIENDS", left: false);
        // Replaces SidePanel's bottom inset of 10 with 66 to make room for the social row: its
        // margin of 12 and height of 44 make 56, which leaves a gap of 10.
        menu.FriendsList.Stretch(10, 50, 10, 66);
        // the social row under the friends: connect a social account, then befriend people by their name there
        var social = menu.FriendsList.Transform.Parent!;
        menu.ConnectButton = Button("Connect", social, "Connect Facebook", new Vector4(0.23f, 0.35f, 0.6f, 1f), menu.ConnectSocial, 20);
        // Takes the same strip as the name field and the Add button below, so just one of the two
        // sets can be usable at a time.
        menu.ConnectButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(280, 44), new Vector2(0.5f, 1));
        menu.FriendName = Field("FriendName", social, "Friend's name", 32, 20);
        // Submitting the field runs the same AddFriend as the button; the submitted text is not
        // passed on.
        menu.FriendName.OnSubmit.AddListener(_ => menu.AddFriend());
        menu.FriendName.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(10, -12), new Vector2(186, 44), new Vector2(0, 1));
        menu.AddFriendButton = Button("AddFriend", social, "Add", ButtonColor, menu.AddFriend, 20);
        menu.AddFriendButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-10, -12), new Vector2(84, 44), new Vector2(1, 1));

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        var loader = ScreenBuilders.RaceLoader(canvas.Transform);
        var matchmaking = ScreenBuilders.Matchmaking(canvas.Transform, loader.screenName!);
        menu.LoadGameScreenUI = matchmaking.screenName;
        menu.PracticeLoader = loader.screenName;
        var sheet = PurchaseSheet.Build();
        // its own canvas, over the menu's buttons
        var shop = ShopUI.Build(Canvas("ShopCanvas", 30).Transform, sheet, (content, s) => GiftScreenUI.Build(content, s));
        menu.Shop = shop;
        var shopButton = Button("Shop", canvas.Transform, "SHOP", new Vector4(0.2f, 0.72f, 0.38f, 1f), () => shop.OpenAt(ShopUI.Tab.Diamonds), 30);
        shopButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(440, -30), new Vector2(160, 64), new Vector2(0.5f, 1));
        // This replaces the whole array, so it has to stay ahead of any code that adds screens to
        // it.
        ui.allUIController = [matchmaking, loader, shop, sheet, VersionUI.Build()];
        ProgressScreens.Attach(ui, canvas.Transform, model);
        var opener = canvas.AddComponent<ScreenOpener>();
        (opener.Shop, opener.Sheet) = (shop, sheet);
    }

    private static RectTransform SidePanel(Transform parent, string name, string title, bool left)
    {
        var p = Panel(name, parent, PanelColor);
        // Anchor, pivot and the sign of the margin flip together, so either panel keeps 20 from
        // its own screen edge.
        p.Rect.Place(new Vector2(left ? 0 : 1, 0), new Vector2(left ? 20 : -20, 100), new Vector2(300, 420), new Vector2(left ? 0 : 1, 0));
        var t = Label("Title", p.Transform, title, 26);
        t.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(280, 36), new Vector2(0.5f, 0));
        t.Color = HintColor;
        var list = Widget("List", p.Transform);
        list.Stretch(10, 50, 10, 10);
        return list;
    }
}
