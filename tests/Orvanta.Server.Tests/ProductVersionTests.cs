/*
 * Checks that the version set in Directory.Build.props is the one found in BuildInfo, in the
 * loaded game content and in the VersionSettings of a new server. The second test plants older
 * settings in the store and calls WriteDefaultSettingsAsync again to see which are replaced. What
 * matters there is whether the setting still equals the copy under "_default.VersionSettings".
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;

namespace Orvanta.Server.Tests;

public sealed class ProductVersionTests
{
    [Fact]
    public async Task The_build_version_is_the_games_and_the_one_a_new_server_asks_for()
    {
        // the one place it is set
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Orvanta.slnx"))) root = root.Parent!;
        // The loop above climbs from the test's output folder to the one holding the solution
        // file, so the test has to run inside the source tree.
        var props = File.ReadAllText(Path.Combine(root.FullName, "Directory.Build.props"));
        // Without a match the group is an empty string, which the pattern on the next line
        // rejects.
        var set = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", set);
        Assert.Equal(set, BuildInfo.Version);

        using (var world = new World())
        {
            world.MakeCurrent();
            GameContent.Load(world);
            Assert.Equal(set, VersionSystem.Instance!.VersionNumber);
        }

        await using var b = await TestBackend.StartAsync();
        var stored = JsonNode.Parse((await b.Server.Store.GameGetAsync("VersionSettings"))!)!;
        // DeepEquals ignores the order of properties; the last argument shows the stored text on
        // failure.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse($$"""{"CurrentStatus":"Online","VersionNumber":"{{set}}"}"""), stored), stored.ToJsonString());
        // A null verdict means that a game of this version finds nothing to object to in the
        // settings.
        Assert.Null(VersionSystem.Verdict(Services.Backend.Bundle.FromJson(stored.ToJsonString()), set, developerBuild: false));
    }

    [Fact]
    public async Task A_release_replaces_the_version_an_earlier_one_wrote_and_keeps_the_one_an_operator_set()
    {
        await using var b = await TestBackend.StartAsync();
        var store = b.Server.Store;
        string Today() => $$"""{"CurrentStatus":"Online","VersionNumber":"{{BuildInfo.Version}}"}""";
        async Task<string> Stored() => JsonNode.Parse((await store.GameGetAsync("VersionSettings"))!)!.ToJsonString();

        // what an earlier release wrote as its default, as a player's own backend holds it after an update
        const string earlier = """{"CurrentStatus":"Online","VersionNumber":"0.0.1"}""";
        await store.GameSetAsync("VersionSettings", earlier);
        // With both keys equal, the setting counts as an untouched default and may be replaced.
        await store.GameSetAsync("_default.VersionSettings", earlier);
        await b.Server.WriteDefaultSettingsAsync();
        Assert.Equal(JsonNode.Parse(Today())!.ToJsonString(), await Stored());

        // an operator's maintenance stays through restarts
        const string maintenance = """{"CurrentStatus":"Maintenance","VersionNumber":"0.0.1"}""";
        // Only the setting itself changes here, so it no longer matches the recorded default and
        // is kept, old version number included.
        await store.GameSetAsync("VersionSettings", maintenance);
        await b.Server.WriteDefaultSettingsAsync();
        Assert.Equal(JsonNode.Parse(maintenance)!.ToJsonString(), await Stored());
    }
}
