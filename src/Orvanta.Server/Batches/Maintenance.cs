/*
 * Checks a batch's map id, so a bad one is refused before any store query.
 */
using Orvanta.Server.Api;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

internal static class MapArg
{
    public static int Read(MapArgs args)
    {
        // Null fails the pattern too; 0 and 100000 pass, 100001 is refused.
        if (args.MapId is not int map || map is < 0 or > 100_000)
            throw ApiError.BadArgument("Field 'mapId' must be a whole number from 0.");
        return map;
    }
}
