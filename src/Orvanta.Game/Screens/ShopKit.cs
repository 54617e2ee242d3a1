using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>Pieces the shops share: the "not enough" message, amounts with an icon, an offer card.</summary>
public static class ShopKit
{
    public const string NotEnoughCoin = "NotEnoughCoin";
    public static readonly Vector4 CardColor = new(0.15f, 0.18f, 0.32f, 1f);
    public static readonly Vector4 BuyColor = new(0.2f, 0.72f, 0.38f, 1f);

    /// <summary>Thousands separators, no decimals.</summary>
    public static string N0(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A message that pops up, stays a moment and fades when its animator plays "NotEnoughCoin"; hidden otherwise.
    /// </summary>
    public static Animator ErrorMessage(Transform parent, string text, Vector2 anchor, Vector2 at, float width = 420)
    {
        var box = Panel("ErrorMsg", parent, new Vector4(0.55f, 0.1f, 0.15f, 0.96f), 14);
        box.Rect.Place(anchor, at, new Vector2(width, 52));
        var label = Label("Text", box.Transform, text, 24);
        label.Rect.Stretch(8, 4, 8, 4);
        box.RaycastTarget = false;
        label.RaycastTarget = false;
        var animator = box.GameObject.AddComponent<Animator>();
        var c = new AnimatorController { Name = "ErrorMsg" };
        c.AddState("Hidden", new AnimationClip { Name = "Hidden", Length = 0.01f, Sample = (go, _) => Fade(go, 0f, 1f) });
        c.AddState(NotEnoughCoin, new AnimationClip
        {
            Name = NotEnoughCoin, Length = 1.8f,
            Sample = (go, t) =>
            {
                float pop = Engine.Tweens.Easing.Evaluate(Engine.Tweens.Ease.OutBack, Math.Min(1f, t / 0.25f));
                Fade(go, t < 1.4f ? 1f : Math.Max(0f, 1f - (t - 1.4f) / 0.4f), 0.8f + 0.2f * pop);
            },
        }, next: "Hidden");
        animator.RuntimeController = c;
        Fade(box.GameObject, 0f, 1f);
        return animator;
    }

    private static void Fade(GameObject go, float alpha, float scale)
    {
        var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        (g.Alpha, g.BlocksRaycasts, g.Interactable) = (alpha, false, false);
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Plays the message from its start.</summary>
    public static void Show(Animator? message) => message?.Play(NotEnoughCoin, 0, 0f);

    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 at, float size, Vector2? pivot = null)
    {
        var img = Widget(name, parent).Place(anchor, at, new Vector2(size, size), pivot).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A shade over the whole canvas, catching the pointer (the panels above it stay usable).</summary>
    public static Image Shade(Transform parent, float alpha = 0.55f)
    {
        var shade = Panel("Shade", parent, new Vector4(0, 0, 0, alpha), 0);
        shade.Rect.Stretch();
        return shade;
    }

    /// <summary>A hidden screen holder with the screens' open and close animation.</summary>
    public static RectTransform ScreenHolder(string name, Transform canvas)
    {
        var holder = Widget(name, canvas).Stretch();
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        (group.Alpha, group.BlocksRaycasts, group.Interactable) = (0, false, false);
        holder.GameObject.AddComponent<Animator>().RuntimeController = Poses.ScreenController(); holder.GameObject.AddComponent<MotionPace>();
        return holder;
    }
}

/// <summary>Offer cards laid out in a centred row.</summary>
public static class ShopCards
{
    public const float Width = 230, Height = 300, Gap = 22;

    /// <summary>Card <paramref name="index"/> of <paramref name="count"/>: an icon, a title line, an amount line and a price button.</summary>
    public static (Image Card, Image Icon, Text Title, Text Amount, Button Buy) Card(Transform parent, string name, int index, int count, Sprite icon, Action onBuy)
    {
        // a row wider than the shop's panel gets narrower cards
        float width = WidthFor(count);
        float x = (index - (count - 1) / 2f) * (width + Gap);
        var card = Panel(name, parent, ShopKit.CardColor, 18);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(width, Height));
        var title = Label("Title", card.Transform, "", 24);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(width - 16, 32), new Vector2(0.5f, 0));
        var img = ShopKit.Icon("Icon", card.Transform, icon, new Vector2(0.5f, 0), new Vector2(0, 50), 110, new Vector2(0.5f, 0));
        var amount = Label("Amount", card.Transform, "", 30);
        amount.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 168), new Vector2(width - 16, 40), new Vector2(0.5f, 0));
        amount.Color = UiKit.GoldColor;
        var buy = Button("Buy", card.Transform, "", ShopKit.BuyColor, onBuy, 26);
        // the keys' and the pad's focus starts on the first offer of the row on show
        buy.FocusFirst = index == 0;
        buy.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(width - 40, 56), new Vector2(0.5f, 1));
        return (card, img, title, amount, buy);
    }

    /// <summary>The card width that fits <paramref name="count"/> cards in the shop's 1,100-unit row.</summary>
    public static float WidthFor(int count) => Math.Min(Width, (1100 - (count - 1) * Gap) / Math.Max(1, count));

    /// <summary>A price on a button: an optional currency icon and the amount.</summary>
    public static Text Price(Button buy, Sprite? currency, string text)
    {
        var label = buy.GetComponentInChildren<Text>()!;
        label.Value = text;
        if (currency != null)
        {
            label.Rect.Stretch(36, 0, 0, 0);
            ShopKit.Icon("Currency", buy.Transform, currency, new Vector2(0.5f, 0.5f), new Vector2(-44, 0), 30);
        }
        return label;
    }
}
