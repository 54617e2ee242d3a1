namespace Orvanta.Desktop.Tests;

/// <summary>
/// The shop's screens in the real window, one after the other in one launch: the gold and energy tabs, the purchase
/// sheet, a rewarded advert over the menu, and the bonus wheel.
/// </summary>
public sealed class ShopWindowTests(ShopWindowTests.Flow flow) : IClassFixture<ShopWindowTests.Flow>
{
    /// <summary>The launch the tests look at, made once for all of them.</summary>
    public sealed class Flow : IDisposable
    {
        private readonly string dir = Directory.CreateTempSubdirectory("orvanta-shop-window-").FullName;
        private readonly Lazy<DesktopProgram.Result> run;

        public Flow() => run = new(() => DesktopProgram.RunScript(Path.Combine(dir, "data"), TimeSpan.FromSeconds(120), null, """
            wait-scene MainScene
            open shop:gold
            wait 2.2
            shot gold.png
            open shop:energy
            wait 2.2
            shot energy.png
            open sheet:diamonds_small
            wait 2.2
            shot sheet.png
            key escape
            wait 0.8
            key escape
            wait 0.8
            open advert:rewardedVideo
            wait 2.2
            shot advert.png
            wait-text "Reward earned!"
            wait 2
            open bonus
            wait-scene BonusScene
            wait 3.7
            shot bonus.png
            """, "--profile", "tester", "--scene", "MainScene"));

        public Png Shot(string name)
        {
            Assert.True(run.Value.ExitCode == 0, run.Value.Output);
            return Png.Read(Path.Combine(dir, name + ".png"));
        }

        public void Dispose()
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private Png Shot(string name) => flow.Shot(name);

    private static bool Near((int R, int G, int B) c, int r, int g, int b, int tolerance = 40) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>How many sampled pixels of a row band have the colour.</summary>
    private static int Count(Png png, int y0, int y1, int r, int g, int b)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 4)
            for (int x = 0; x < png.Width; x += 4)
                if (Near(png[x, y], r, g, b, 30)) n++;
        return n;
    }

    /// <summary>The spread of brightness over a box: 0 on a plain panel, more where something behind it shows through.</summary>
    private static int Spread(Png png, int x0, int x1, int y0, int y1)
    {
        int lo = 255, hi = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = png[x, y];
                int l = (c.R * 299 + c.G * 587 + c.B * 114) / 1000;
                (lo, hi) = (Math.Min(lo, l), Math.Max(hi, l));
            }
        return hi - lo;
    }

    [WindowFact]
    public void The_gold_tab_shows_three_packs_with_green_diamond_prices_and_the_energy_tab_its_advert_offer()
    {
        // the buy buttons: green (51, 184, 97) in a row across the middle of the panel
        var gold = Shot("gold");
        Assert.True(Count(gold, 515, 565, 51, 184, 97) > 300, "no green price buttons on the gold tab");
        // the shop's panel left of the cards lies over the menu's side button: none of it shows through
        Assert.True(Spread(gold, 60, 250, 300, 400) <= 1, "the menu shows through the shop's panel");
        var energy = Shot("energy");
        Assert.True(Count(energy, 515, 565, 51, 184, 97) > 400, "no price buttons on the energy tab");
        // the advert mark's red on the first card's button
        Assert.True(Count(energy, 520, 560, 230, 77, 89) > 5, "no advert mark on the free-energy offer");
    }

    [WindowFact]
    public void The_purchase_sheet_and_a_rewarded_advert_show_over_the_menu()
    {
        var sheet = Shot("sheet");
        // the gold price in the sheet's middle, and its green Buy button
        Assert.True(Count(sheet, 460, 520, 255, 209, 64) > 20, "no price on the purchase sheet");
        Assert.True(Count(sheet, 600, 665, 51, 184, 97) > 100, "no Buy button on the purchase sheet");
        // the sheet lies over the shop's cards, their icons and texts: none of them shows through
        Assert.True(Spread(sheet, 380, 500, 440, 470) <= 1 && Spread(sheet, 720, 900, 425, 470) <= 1, "the shop's cards show through the purchase sheet");
        var advert = Shot("advert");
        // the advert's orange progress bar under its picture
        Assert.True(Count(advert, 522, 540, 255, 158, 38) > 10, "no progress bar on the rewarded advert");
    }

    [WindowFact]
    public void The_bonus_wheel_shows_a_segment_per_prize_and_its_spin_button()
    {
        var wheel = Shot("bonus");
        // the top segment in the kit's accent, beside its coin and above its label
        Assert.True(Near(wheel[500, 262], 255, 140, 31), $"the top segment {wheel[500, 262]}");
        Assert.True(Count(wheel, 470, 535, 255, 140, 31) > 100, "no spin button");
    }
}
