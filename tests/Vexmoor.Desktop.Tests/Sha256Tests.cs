using System.Security.Cryptography;
using System.Text;

namespace Vexmoor.Desktop.Tests;

/// <summary>The game's own SHA-256 gives the published digests and the same digests as the runtime's
/// (replays recorded before keep their content fingerprint), for every length around the block and
/// padding boundaries and however the data is split into pieces.</summary>
public class Sha256Tests
{
    [Theory]
    [InlineData("", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("abc", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248D6A61D20638B8E5C026930C3E6039A33CE45964FF2167F6ECEDD419DB06C1")]
    public void Digest_of_published_messages(string message, string digest)
    {
        Assert.Equal(digest, Convert.ToHexString(Sha256.Hash(Encoding.ASCII.GetBytes(message))));
    }

    [Fact]
    public void Digest_of_a_million_a_fed_in_odd_pieces()
    {
        var sha = new Sha256();
        var piece = Encoding.ASCII.GetBytes(new string('a', 997));
        int left = 1_000_000;
        while (left > 0)
        {
            int n = Math.Min(piece.Length, left);
            sha.Append(piece.AsSpan(0, n));
            left -= n;
        }
        Assert.Equal("CDC76E5C9914FB9281A1C7E284D73E67F1809A48A497200E046D39CCC7112CD0", Convert.ToHexString(sha.HashAndReset()));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(55, 1)] // the longest message whose length still fits in its only block
    [InlineData(56, 1)] // one byte more: the length spills into a second block
    [InlineData(63, 7)]
    [InlineData(64, 64)]
    [InlineData(65, 3)]
    [InlineData(119, 1)]
    [InlineData(120, 13)]
    [InlineData(1000, 1)]
    [InlineData(100_003, 4_096)]
    public void Digest_matches_the_runtime_for_lengths_and_pieces(int length, int piece)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var sha = new Sha256();
        for (int i = 0; i < length; i += piece)
            sha.Append(data.AsSpan(i, Math.Min(piece, length - i)));
        Assert.Equal(SHA256.HashData(data), sha.HashAndReset());
        // After a digest the next one starts afresh.
        sha.Append(data);
        Assert.Equal(SHA256.HashData(data), sha.HashAndReset());
    }
}
