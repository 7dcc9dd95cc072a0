using Haulway.Game.scenes.map;
using Xunit;

namespace Haulway.Tests.Map;

/// <summary>
/// The map is prepared with its independent parts side by side; whatever runs in parallel, the result
/// must be the very map the sequential generator made, or screenshots, solids and the measured level
/// times would move under the players' feet.
/// </summary>
public sealed class MapIdentityTests
{
    /// <summary>Digests of the maps the generator made one step after another, before any of it ran side by side.</summary>
    public static TheoryData<int, string> Pinned => new()
    {
        { MapBuilder.DefaultSeed, "948FD8D3E4F9F26F2C5EE8F99609D8DFBCC1D1E4D092B222C4F55B30CBEB8F87" },
        { 7, "6A74CF90083F68088A674F91801494F776E8005CBEA7C1D21A09C0901BA8968C" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void A_seed_prepares_bit_for_bit_the_map_it_always_made(int seed, string digest)
    {
        // Twice: the parallel parts must not depend on which worker comes first.
        Assert.Equal(digest, MapDigest.Of(MapBuilder.Prepare(seed)));
        Assert.Equal(digest, MapDigest.Of(MapBuilder.Prepare(seed)));
    }
}
