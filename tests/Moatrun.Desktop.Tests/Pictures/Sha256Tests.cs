using System.Security.Cryptography;
using Moatrun.Platform.Desktop.Pictures;

namespace Moatrun.Desktop.Tests;

public sealed class Sha256Tests
{
    // The picture cache's keys name the files kept from earlier runs: the game's own hash must give exactly the
    // runtime's SHA-256, for every length around a block's edges and its padding, however the data comes in.
    [Fact]
    public void Gives_the_same_digests_as_the_runtime_for_every_length_and_split()
    {
        var random = new Random(7);
        var data = new byte[300_000];
        random.NextBytes(data);
        int[] lengths = [0, 1, 3, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 4096, 65_537, data.Length];
        var sha = new Sha256();
        foreach (var n in lengths)
        {
            var expected = SHA256.HashData(data.AsSpan(0, n));
            Assert.Equal(expected, Sha256.Hash(data.AsSpan(0, n)));
            // The same bytes in pieces of uneven sizes, on one object used again after each digest.
            for (var at = 0; at < n;)
            {
                var piece = Math.Min(n - at, random.Next(1, 200));
                sha.Append(data.AsSpan(at, piece));
                at += piece;
            }
            Assert.True(expected.AsSpan().SequenceEqual(sha.Finish()), $"{n} bytes in pieces");
        }
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.Hash("abc"u8)));
    }
}
