using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Tarvik.Quindle.Solving.Tests;

public class TableBuildTests
{
    /// <summary>
    /// SHA-256 of the whole cache file as the earlier build (<see cref="ReferenceTableBuilder"/>)
    /// wrote it for the game's three groups: the lean build must give the very same bytes, so
    /// caches saved by either build load in both.
    /// </summary>
    private const string ReferenceCacheDigest = "9146f4f6230b9840b5ad95874e7ceb847984289d1d97c8324a0d225ef10c751c";

    [Fact]
    public void The_game_tables_are_byte_for_byte_those_of_the_earlier_build()
    {
        Assert.Equal(TableSource.Built, Shared.FirstLoad.Source);
        Assert.Equal(ReferenceCacheDigest, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Shared.CacheFile))));
    }

    /// <summary>
    /// Other groups than the game's, against the earlier build: tile sets that wall off corners
    /// and edges in other ways (so a placement's free regions are numbered differently), goal
    /// cells next to and far from the empty corner, on one thread and on several.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 1)]
    [InlineData(new[] { 1, 2, 3 }, 4)]
    [InlineData(new[] { 2, 5, 7, 10 }, 1)]
    [InlineData(new[] { 12, 14, 15, 11 }, 3)]
    [InlineData(new[] { 1, 6, 11, 4, 13 }, 8)]
    [InlineData(new[] { 9, 2, 7, 15, 5 }, 1)]
    public unsafe void Other_groups_get_the_same_distances_as_the_earlier_build(int[] tiles, int threads)
    {
        int k = tiles.Length;
        var expected = new byte[Geometry.SparseSize(k)];
        var actual = new byte[Geometry.SparseSize(k)];
        var oldWork = NativeMemory.Alloc((nuint)ReferenceTableBuilder.WorkSize(k));
        var newWork = NativeMemory.Alloc((nuint)PatternTableBuilder.WorkSize(k));
        try
        {
            ReferenceTableBuilder.Build(tiles, threads, default, (nint)oldWork, expected);
            PatternTableBuilder.Build(tiles, threads, default, (nint)newWork, actual);
        }
        finally
        {
            NativeMemory.Free(oldWork);
            NativeMemory.Free(newWork);
        }
        int differ = Enumerable.Range(0, expected.Length).Count(i => expected[i] != actual[i]);
        Assert.True(differ == 0, $"{differ} entries differ from the earlier build");
        Assert.Contains(expected, d => d > 10);
    }
}
