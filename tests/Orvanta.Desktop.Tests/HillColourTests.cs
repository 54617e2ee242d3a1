using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Game.Looks;

namespace Orvanta.Desktop.Tests;

/// <summary>The horizon hills under each of the game's skies.</summary>
public sealed class HillColourTests
{
    public static TheoryData<string> Skies() => [.. SkyFile.Read(ContentFile.Root()).Themes.Select(t => t.Name)];

    private static float Luma(Vector4 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;

    [Theory]
    [MemberData(nameof(Skies))]
    public void Both_ranges_stand_darker_than_the_sky_behind_them(string sky)
    {
        var t = SkyFile.Read(ContentFile.Root()).Themes.Single(x => x.Name == sky);
        var (far, near) = SceneRenderer.HillColours(new Vector4(t.SkyTop, 1), new Vector4(t.SkyHorizon, 1));
        // lighter than the horizon they would read as a band of haze, not as hills
        Assert.True(Luma(far) < Luma(new Vector4(t.SkyHorizon, 1)), $"the far range {far} against the horizon {t.SkyHorizon}");
        Assert.True(Luma(near) < Luma(new Vector4(t.SkyHorizon, 1)), $"the near range {near} against the horizon {t.SkyHorizon}");
        Assert.Equal(1f, near.W);
        // under a dark sky the near range is the darker silhouette in front of the far one
        if (Luma(new Vector4(t.SkyHorizon, 1)) < 0.4f) Assert.True(Luma(near) < Luma(far) * 0.85f, $"the near range {near} beside the far {far}");
    }
}
