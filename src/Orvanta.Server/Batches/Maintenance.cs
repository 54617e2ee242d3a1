/*
 * Validates 'mapId' for the operator batches that work on one map.
 */
using Orvanta.Server.Api;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

internal static class MapArg
{
    public static int Read(Bundle args)
    {
        var m = args[BatchKeys.MapId];
        // 3.0 passes, 3.5 fails the floor comparison, and 100000 is the highest number accepted.
        if (!m.IsNumber || m.AsDouble() != Math.Floor(m.AsDouble()) || m.AsLong() is < 0 or > 100_000)
            throw ApiError.BadArgument("Field 'mapId' must be a whole number from 0.");
        return m;
    }
}
