using Orvanta.Engine;

namespace Orvanta;

/// <summary>The signed-in player's name and rank data (a stand-in until the rank data is loaded from the backend).</summary>
public static class UserSystem
{
    private sealed class State
    {
        public string DisplayName = "";
    }

    public static string DisplayName
    {
        get => World.Current.Static<State>().DisplayName;
        set => World.Current.Static<State>().DisplayName = value ?? "";
    }
}
