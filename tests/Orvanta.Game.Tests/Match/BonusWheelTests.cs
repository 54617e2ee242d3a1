using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Tests.Match;

/// <summary>The prize wheel as it is drawn: after the spin to a prize, the pointer's tip rests on that prize's segment.</summary>
public sealed class BonusWheelTests
{
    /// <summary>Whole turns, the segment angle and the extra offset at the low or the high end of their ranges.</summary>
    private sealed class Edge(bool high) : Random
    {
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
        public override int Next(int maxValue) => high ? maxValue - 1 : 0;
        public override double NextDouble() => high ? 0.999999 : 0;
    }

    private static readonly (string Unit, int Qty)[] Shipped =
        [("gold", 100), ("gold", 250), ("gold", 500), ("diamond", 5), ("diamond", 10), ("gold", 2000)];

    private static readonly (string Unit, int Qty)[] Odd =
        [("gold", 100), ("goldMultiplier", 2), ("gacha", 1), ("diamond", 5), ("gold", 750)];

    public static TheoryData<string> Wheels => new() { "shipped", "odd" };

    [Theory, MemberData(nameof(Wheels))]
    public void Every_prize_stops_under_the_pointer_on_its_own_segment(string wheel)
    {
        var prizes = (wheel == "shipped" ? Shipped : Odd).Select(p => new RewardsType(p.Unit, p.Qty, 0.1f)).ToList();
        using var world = new World();
        using var s = world.Enter();
        GameContent.Load(world);
        ServerSettingsSystem.Instance!.Rewards.Clear();
        ServerSettingsSystem.Instance.Rewards.AddRange(prizes);
        var bonus = BonusSceneBuilder.Build();
        world.StepFrame();

        foreach (var prize in prizes)
            foreach (var high in new[] { false, true })
            {
                float total = bonus.TotalRotation(prize, new Edge(high));
                Assert.True(total > 0, $"{BonusManager.Describe(prize)} has no segment");
                // where the spin's last tween leaves the wheel
                bonus.Wheel!.LocalEulerAngles = new Vector3(0, 0, total);
                Assert.Equal(Label(prize), LabelUnderPointer(world));
            }
    }

    /// <summary>
    /// The wheel turns while it is drawn, so a hard edge would crawl: its rim fades out over its outline, and each divide
    /// blends into the segments beside it.
    /// </summary>
    [Theory, InlineData(5), InlineData(6)]
    public void The_wheel_has_smooth_edges_at_its_rim_and_its_divides(int n)
    {
        var tex = BonusSceneBuilder.WheelSprite(n).Texture;
        int partial = 0;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                if (tex.GetPixel(x, y).W is > 0.05f and < 0.95f) partial++;
        // about one partly covered pixel per pixel of the outline
        Assert.True(partial > MathF.PI * tex.Width * 0.8f, $"{partial} partly covered pixels round the rim");

        // between the hub and the rim: the segments' and the divides' own colours, and the blends where they meet
        var colours = new HashSet<Vector4>();
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(tex.Width, tex.Height) / 2) / (tex.Width / 2f) is > 0.3f and < 0.8f)
                    colours.Add(tex.GetPixel(x, y));
        Assert.True(colours.Count > 8 * n, $"{colours.Count} colours across {n} segments and their divides");
    }

    private static string Label(RewardsType p) =>
        p.RewardName.Contains("goldMultiplier", StringComparison.Ordinal) ? "x" + p.RewardQty : ShopKit.N0(p.RewardQty);

    /// <summary>The prize label drawn on the segment whose colour is under the pointer's tip.</summary>
    private static string LabelUnderPointer(World world)
    {
        var list = UISystem.Of(world).BuildDrawList();
        var wheel = list.Single(c => c.Kind == UIDrawKind.Image && c.Source.Name == "Wheel");
        var pointer = list.Single(c => c.Kind == UIDrawKind.Image && c.Source.Name == "Pointer");
        // the arrow points down: its tip is the bottom of its box
        var tip = new Vector2(pointer.Rect.X + pointer.Rect.Width / 2, pointer.Rect.YMax);
        var under = WheelColour(wheel, tip);
        var labels = list.Where(c => c.Kind == UIDrawKind.Text && c.Source.Name.StartsWith("Prize", StringComparison.Ordinal)).ToList();
        var on = labels.Where(l => Close(WheelColour(wheel, l.Rect.Center), under)).ToList();
        Assert.True(on.Count == 1, $"{on.Count} labels on the colour under the pointer");
        // and of those on the pointer's side, it is the nearest to the pointer
        Assert.Equal(on[0].Text, labels.MinBy(l => Vector2.Distance(l.Rect.Center, tip)).Text);
        return on[0].Text!;
    }

    /// <summary>The wheel's pixel drawn at a screen point: the point turned back by the wheel's rotation, into its texture.</summary>
    private static Vector4 WheelColour(UIDrawCommand wheel, Vector2 at)
    {
        var c = wheel.Rect.Center;
        float rad = -wheel.Rotation * MathF.PI / 180f;
        var d = at - c;
        var local = c + new Vector2(d.X * MathF.Cos(rad) - d.Y * MathF.Sin(rad), d.X * MathF.Sin(rad) + d.Y * MathF.Cos(rad));
        var tex = wheel.Sprite!.Texture;
        int x = (int)((local.X - wheel.Rect.X) / wheel.Rect.Width * tex.Width);
        int y = (int)((local.Y - wheel.Rect.Y) / wheel.Rect.Height * tex.Height);
        return tex.GetPixel(Math.Clamp(x, 0, tex.Width - 1), Math.Clamp(y, 0, tex.Height - 1));
    }

    private static bool Close(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 0.02f;
}
