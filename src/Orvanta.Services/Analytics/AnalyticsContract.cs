namespace Orvanta.Services.Analytics;

/// <summary>What the game's analytics and the server's analytics route and report agree on.</summary>
public static class AnalyticsContract
{
    public const string Route = "/v1/analytics";

    /// <summary>Event kinds: progression (status "start" or "complete"), design, the second service's start-up and user identifier.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal) { "progression", "design", "startup", "user" };

    /// <summary>The first-time-user states in the order a new player goes through them, as the "FTUE:" events name them.</summary>
    public static readonly IReadOnlyList<string> FirstTimeStates =
        ["NONE", "CREATE_HERO", "FIRST_TUT", "SECOND_TUT", "THIRD_TUT", "FIRST_GAME_START", "FIRST_GAME_END", "LOGIN_FB"];
}
