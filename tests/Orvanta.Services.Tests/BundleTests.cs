/*
 * Checks Bundle, a loosely typed JSON value that is parsed with FromJson or built with
 * CreateObject and CreateArray, then read through indexers, casts and the As methods. The tests
 * fix its lenient side, where missing members and unsuitable values give defaults, and the two
 * places where it throws. Each test builds its own bundles, so none depends on another.
 */
using Orvanta.Services.Backend;

namespace Orvanta.Services.Tests;

public sealed class BundleTests
{
    [Fact]
    public void Missing_members_read_as_empty_and_convert_to_defaults()
    {
        var res = Bundle.FromJson("""{"RankData":{"rank":3,"mmr":1200.0,"rankProgress":0.25},"name":"Ann","on":true,"list":[1,2]}""");
        Assert.Equal(3, (int)res["RankData"]["rank"]);
        Assert.Equal(1200, (int)res["RankData"]["mmr"]);
        Assert.Equal(0.25f, (float)res["RankData"]["rankProgress"]);
        Assert.Equal("Ann", (string)res["name"]);
        Assert.True((bool)res["on"]);
        Assert.Equal(2, (int)res["list"][1]);

        // Indexing a missing value, by key or by position, gives another empty bundle, so a long
        // path needs no check at each step.
        var absent = res["nope"]["deeper"][5];
        Assert.True(absent.IsEmpty);
        Assert.Equal(0, (int)absent);
        Assert.Equal(0L, (long)absent);
        Assert.False((bool)absent);
        Assert.Equal("", (string)absent);
        Assert.Equal(Bundle.Empty, res["RankData"]["missing"]);
        // present but null is not absent
        Assert.False(Bundle.FromJson("""{"a":null}""")["a"].IsEmpty);
    }

    [Fact]
    public void Numbers_set_in_code_convert_like_numbers_read_from_text()
    {
        var b = Bundle.CreateObject();
        b["int"] = 403;
        b["long"] = 5_000_000_000L;
        b["float"] = 1.5f;
        b["double"] = 2.25;
        Assert.Equal((403L, 403.0), ((long)b["int"], (double)b["int"]));
        Assert.Equal(5_000_000_000L, (long)b["long"]);
        // Conversion to a whole number cuts off the fraction: 1.5 gives 1, where rounding to even
        // would give 2.
        Assert.Equal((1L, 1.5), ((long)b["float"], (double)b["float"]));
        Assert.Equal((2, 2.25f), ((int)b["double"], (float)b["double"]));
    }

    /// <summary>
    /// Numeric text parses, so "7" gives 7, yet as a bool it is false while the number 12 is true.
    /// Unsuitable values give 0 or false and do not throw; an object reads as the empty string.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12.0, true, "12")]
    [InlineData("\"7\"", 7, 7.0, false, "7")]
    [InlineData("2.5", 2, 2.5, true, "2.5")]
    [InlineData("false", 0, 0.0, false, "false")]
    [InlineData("{}", 0, 0.0, false, "")]
    [InlineData("\"x\"", 0, 0.0, false, "x")]
    public void Values_convert_like_the_backend_client(string json, int asInt, double asDouble, bool asBool, string asString)
    {
        var v = Bundle.FromJson(json);
        Assert.Equal(asInt, v.AsInt());
        Assert.Equal(asDouble, v.AsDouble());
        Assert.Equal(asBool, v.AsBool());
        Assert.Equal(asString, v.AsString());
    }

    [Fact]
    public void Building_nests_and_copies_values_that_already_have_a_parent()
    {
        var inner = Bundle.CreateObject();
        inner["displayName"] = "Bo";
        var a = Bundle.CreateObject().Add("profile", inner).Add("gold", 5);
        // The profile already belongs to a, so b must receive a copy: renaming it to Cy below
        // leaves Bo in a.
        var b = Bundle.CreateObject().Add("profile", a["profile"]);
        b["profile"]["displayName"] = "Cy";
        Assert.Equal("""{"profile":{"displayName":"Bo"},"gold":5}""", a.ToJson());
        Assert.Equal("""{"profile":{"displayName":"Cy"}}""", b.ToJson());
        var arr = Bundle.CreateArray().Add(1).Add("two");
        Assert.Equal("""[1,"two"]""", arr.ToJson());
        Assert.Equal(["1", "two"], arr.AsArray().Select(x => x.AsString()));
        // numbers set in code read back whatever their type
        var set = Bundle.CreateObject();
        set["status"] = 404;
        set["ratio"] = 0.5f;
        Assert.Equal((404, 404.0, 0.5), ((int)set["status"], set["status"].AsDouble(), set["ratio"].AsDouble()));
        // Setting a member on a number is refused, and malformed text surfaces as FormatException,
        // which callers can catch without knowing the JSON library.
        Assert.Throws<InvalidOperationException>(() => Bundle.FromJson("3")["a"] = 1);
        Assert.Throws<FormatException>(() => Bundle.FromJson("{bad"));
    }

    [Fact]
    public void Numbers_set_in_code_read_back_as_any_number_type()
    {
        var b = Bundle.CreateObject();
        b["i"] = 1107;
        b["f"] = 0.5f;
        b["d"] = 2.75;
        Assert.Equal((1107L, 1107), (b["i"].AsLong(), b["i"].AsInt()));
        // Truncated, not rounded: 0.5 gives 0, and 2.75 below gives 2 where rounding would give 3.
        Assert.Equal(0L, b["f"].AsLong());
        Assert.Equal(2L, b["d"].AsLong());
    }
}
