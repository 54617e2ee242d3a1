/*
 * Loads game content into a fresh World and checks what the static system instances then expose,
 * both for the shipped files and for broken ones written to a temporary folder. Each test builds
 * its own World and calls GameContent.Load before reading an Instance, because without that load
 * the instance is null. The rank checks rely on ranks being stored league by league, five to a
 * league.
 */
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;

namespace Orvanta.Game.Tests.Backend;

public sealed class GameContentTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvanta-content-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Shipped_content_fills_every_system_asset()
    {
        using var world = new World();
        GameContent.Load(world);
        var data = PopulateDataSystem.Instance!;
        Assert.True(data.MaxPlayerInputDelay > data.MinPlayerInputDelay);
        foreach (var type in GameContent.SystemTypes)
            Assert.Single(world.Assets.LoadAll<ScriptableBase>(SystemAssets.Path), a => a.GetType() == type);
        Assert.NotNull(world.Assets.Load<SystemManagerTemplate>(SystemAssets.Path));
    }

    [Fact]
    public void A_system_missing_from_the_assets_reads_as_nothing()
    {
        using var world = new World();
        Assert.Null(PopulateDataSystem.Instance);
    }

    [Theory]
    [InlineData("system/PopulateDataSystem.json", "{\"MinPlayerInputDelay\": \"soon\"}", "MinPlayerInputDelay")]
    [InlineData("systems.json", "{\"Systems\": [\"NoSuchSystem\"]}", "NoSuchSystem")]
    public void A_bad_content_file_stops_loading_with_a_message_naming_it(string file, string json, string mention)
    {
        // One row writes into the system subfolder, so it has to exist before WriteAllText; the
        // other row writes beside it and is unaffected.
        Directory.CreateDirectory(Path.Combine(dir, "system"));
        File.WriteAllText(Path.Combine(dir, file), json);
        using var world = new World();
        var e = Assert.Throws<ContentException>(() => GameContent.Load(world, dir));
        // The message must carry the full path as well as the offending key or name, so that a
        // content author can find both the file and the entry.
        Assert.Contains(Path.Combine(dir, file), e.Message);
        Assert.Contains(mention, e.Message);
    }
}

public class RankTableTests
{
    [Fact]
    public void The_rank_table_has_four_leagues_of_five_divisions()
    {
        using var world = new World();
        GameContent.Load(world);
        var ranks = RankSystem.Instance!.AllRankAssets;
        Assert.Equal(20, ranks.Length);
        Assert.Equal(20, ranks.Select(r => r.Name).Distinct().Count());
        for (int i = 0; i < ranks.Length; i++)
        {
            // DivisionOf counts from zero and pips from one: rank 7 is division 2 and shows 3
            // pips.
            Assert.Equal(RankSystem.DivisionOf(i) + 1, ranks[i].RankImage.Pips);
            // LeagueOf(i) * 5 is the first rank of the same league, so rank 7 is compared with
            // rank 5.
            Assert.Equal(ranks[RankSystem.LeagueOf(i) * 5].RankImage.Color, ranks[i].RankImage.Color);
        }
    }
}
