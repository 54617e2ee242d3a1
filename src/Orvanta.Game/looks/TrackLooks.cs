using Orvanta.Engine;

namespace Orvanta;

/// <summary>
/// Gives track elements their looks. The track builder calls <see cref="Dress"/> once per element it
/// builds, after the element's components exist; looks only add renderers below the element, so they
/// never change what the simulation does.
/// </summary>
public static class TrackLooks
{
    /// <summary>Adds the look of an element of the given kind (the track file's kind name) and tier.</summary>
    public static void Dress(GameObject element, string kind, int tier = 0)
    {
        _ = element; _ = kind; _ = tier;
    }
}
