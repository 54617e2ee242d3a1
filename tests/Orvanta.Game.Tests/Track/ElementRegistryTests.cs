/*
 * Holds the declared element kinds to one contract: their example reads, survives being written
 * back, builds, has a look and is named in the docs. The tests go through TrackElements, so a
 * newly declared kind is covered without a new test. A further test declares a kind of its own,
 * "beacon", through DeclaredKinds.With, races over it and checks that the kind is gone once the
 * scope ends. That declaration sits in a list shared by the whole process, which is why the class
 * belongs to a collection that does not run in parallel.
 */
using System.Text.Json.Serialization;
using System.Text.Json;
using System.Text;
using Orvanta.Engine.Content;
using Orvanta.Game.Looks;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Track;

// declaring a kind for a test changes what every race reads: the test that does it runs alone
[Collection(DeclaredKinds.Collection)]
public class ElementRegistryTests
{
    /// <summary>
    /// Passes names instead of ElementKind objects; the test looks the kind up again with Find.
    /// </summary>
    public static TheoryData<string> Kinds() => new(TrackElements.All.Select(k => k.Name));

    private static readonly JsonSerializerOptions Writing = new(ContentFile.Options) { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, WriteIndented = false };

    /// <summary>
    /// Parses the kind's example and puts it on a plain lane. The kind must have an example and be
    /// placed as a tile or an obstacle: anything that is not a Tile is parsed as an obstacle, so
    /// Block and Spawned kinds have to be sorted out before the call.
    /// </summary>
    private static TrackFile LaneWith(ElementKind kind)
    {
        var bytes = Encoding.UTF8.GetBytes(kind.Example!);
        return kind.Place == ElementPlace.Tile
            ? TrackKit.Lane(tiles: [ContentFile.Parse<TileEntry>(bytes, kind.Name)])
            : TrackKit.Lane(obstacles: [ContentFile.Parse<ObstacleEntry>(bytes, kind.Name)]);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_reads_writes_back_builds_and_is_dressed(string name)
    {
        var kind = TrackElements.Find(name)!;
        if (kind.Place is ElementPlace.Block or ElementPlace.Spawned)
        {
            // built by the builder itself (every track has blocks) or while racing (the cannon test)
            Assert.Null(kind.Example);
            // These kinds have no example to build from, so the look is the part of the contract
            // still checked here.
            Assert.True(TrackLooks.HasLook(name), name + " has no look");
            return;
        }
        var track = LaneWith(kind);
        track.Validate(name);
        // written back, the file reads as the same track
        var written = JsonSerializer.Serialize(track, Writing);
        var again = ContentFile.Parse<TrackFile>(Encoding.UTF8.GetBytes(written), name);
        again.Validate(name);
        // Compares text with text, since the entries are not compared by value here. A member that
        // was written but not read back would be absent from the second text and make the two
        // differ.
        Assert.Equal(written, JsonSerializer.Serialize(again, Writing));

        // Builds from the track that was read back, not from the first one, so the round trip is
        // proved by a working race too.
        using var rig = new RaceRig(again);
        using var s = rig.World.Enter();
        using var log = rig.World.Log.Capture();
        var marks = rig.World.FindObjectsOfType<TrackElement>(includeInactive: true).Where(m => m.Kind == name).ToList();
        Assert.NotEmpty(marks);
        // The look is expected as a child of the marked element under the shared name LookName;
        // HasLook below asks the registry of looks instead.
        Assert.All(marks, m => Assert.NotNull(m.Transform.Find(TrackLooks.LookName)));
        Assert.True(TrackLooks.HasLook(name), name + " has no look");
    }

    [Fact]
    public void Every_kind_is_described_in_the_track_docs()
    {
        // Climbs from the folder of the test binaries until a parent holds docs/tracks.md. At the
        // root Parent is null, which ends the loop and fails the assertion below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "tracks.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var docs = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "tracks.md"));
        // A tile or obstacle needs a table cell of its own, so jump must appear as | `jump` | and
        // a mention in running text is not enough. Blocks are documented by their list name, and
        // the remaining kinds need their name in backticks.
        var missing = TrackElements.All.Where(k => k.Place switch
        {
            ElementPlace.Tile or ElementPlace.Obstacle => !docs.Contains($"| `{k.Name}` |", StringComparison.Ordinal),
            ElementPlace.Block => !docs.Contains("`blocks`", StringComparison.Ordinal),
            _ => !docs.Contains($"`{k.Name}`", StringComparison.Ordinal),
        }).Select(k => k.Name);
        Assert.Empty(missing);
    }

    private sealed class Beacon : TrapBase
    {
        public int Charge, Entered;

        public override void OnPlayerEntered(ModelController racer)
        {
            // The base handling is kept, and entries are counted for the player only, so a ghost
            // crossing the tile would not change Entered.
            base.OnPlayerEntered(racer);
            if (racer is PlayerController) Entered++;
        }
    }

    [Fact]
    public void A_new_kind_is_one_declaration_read_checked_and_built_like_the_others()
    {
        var beacon = new ElementKind
        {
            Name = "beacon", Members = ["feverCharge"],
            Example = """{"kind": "beacon", "position": [0, 1, 6], "size": [6, 2, 1], "feverCharge": 3}""",
            CheckTile = (source, where, t) =>
            {
                // A null charge does not match "is < 0", so a tile that leaves the member out
                // passes, and BuildTile then gives it 0.
                if (t.FeverCharge is < 0) throw new ContentException($"{source}: field $.{where}.feverCharge: must be 0 or more");
            },
            BuildTile = b => b.Element.AddComponent<Beacon>().Charge = b.Entry.FeverCharge ?? 0,
        };
        Assert.Null(TrackElements.Find("beacon"));
        // Reading, validating and racing the beacon stay inside this scope, because the kind is
        // known only until it is disposed.
        using (DeclaredKinds.With(beacon))
        {
            var track = LaneWith(beacon);
            track.Validate("lane");
            using var rig = new RaceRig(track);
            // At 0.16 units per step the racer has run about 9.6 units by now, well past the tile
            // at z 6. Entered is still 1, so crossing over several steps counts as one entry.
            rig.StepTo(60);
            var built = rig.Find<Beacon>();
            Assert.Equal((3, 1), (built.Charge, built.Entered));
            Assert.Equal("beacon", built.GetComponent<TrackElement>()!.Kind);

            // its members are held to its declaration, and its checks run
            var wrong = TrackKit.Lane(tiles: [new TileEntry { Kind = "beacon", Position = new(0, 1, 6), Size = new(1, 1, 1), PushSpeed = 2 }]);
            // PushSpeed is a member of TileEntry but not among the beacon's Members, so the
            // refusal comes from the declaration and not from the JSON reader.
            Assert.Contains("a beacon tile has no member 'pushSpeed'", Assert.Throws<ContentException>(() => wrong.Validate("lane")).Message);
            var negative = TrackKit.Lane(tiles: [new TileEntry { Kind = "beacon", Position = new(0, 1, 6), Size = new(1, 1, 1), FeverCharge = -1 }]);
            Assert.Contains("feverCharge: must be 0 or more", Assert.Throws<ContentException>(() => negative.Validate("lane")).Message);
        }
        // Leaving the scope must restore the registry, or later tests would meet a kind they do
        // not expect.
        Assert.Null(TrackElements.Find("beacon"));
        Assert.DoesNotContain("beacon", TrackElements.TileKinds);
    }
}

/// <summary>
/// Tests in this collection do not run beside those of other collections, which would otherwise see
/// a kind appear in or vanish from the shared list during a race.
/// </summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class DeclaredKinds
{
    public const string Collection = "declared element kinds";

    /// <summary>Declares <paramref name="kind"/> beside the track format's own until the returned scope ends.</summary>
    public static IDisposable With(ElementKind kind)
    {
        // Reaches the private static list by its name. If the field "declared" is renamed or is no
        // longer a List of ElementKind, this line throws and the tests using With fail.
        var declared = (List<ElementKind>)typeof(TrackElements).GetField("declared", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        // Refuses a name already taken before anything is added, so a failure here leaves the list
        // as it was.
        Assert.Null(TrackElements.Find(kind.Name));
        declared.Add(kind);
        return new Removal(() => declared.Remove(kind));
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        public void Dispose() => remove();
    }
}
