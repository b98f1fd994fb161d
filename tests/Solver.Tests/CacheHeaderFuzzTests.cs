using CsCheck;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Solving.Tests;

/// <summary>
/// The cache file's reader fed a real cache whose header is mutated (a byte flipped, set, cut
/// or added anywhere in it), and files of any bytes and any length: it never throws, never
/// gives tables for a file it did not write, and always says why it refused one.
/// </summary>
public sealed class CacheHeaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    private static int Iterations =>
        int.TryParse(Environment.GetEnvironmentVariable("TILEWICK_FUZZ_ITERATIONS"), out var n) && n > 0 ? n / 2 : 60;

    private readonly string _folder = Shared.TempFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_cache_with_a_mutated_header_or_any_bytes_is_refused_with_a_reason_and_never_throws()
    {
        var header = new byte[TableCache.HeaderSize];
        using (var real = File.OpenRead(Shared.CacheFile)) real.ReadExactly(header);
        var path = Path.Combine(_folder, TableCache.FileName);
        var reasons = new Dictionary<string, int>();

        // 0-2: one byte of the header flipped, set to any value, or several set; 3: bytes cut from
        // or added to the header (the file keeps or loses its length); 4: a short file of any bytes.
        var mutations = Gen.Select(Gen.Int[0, 4], Gen.Int[0, TableCache.HeaderSize - 1], Gen.Byte, Gen.Byte.Array[1, 64]);
        mutations.Sample((how, at, value, bytes) =>
        {
            var mutated = (byte[])header.Clone();
            long length = TableCache.ExpectedLength;
            switch (how)
            {
                case 0:
                    mutated[at] ^= (byte)(1 << (value % 8));
                    break;
                case 1:
                    if (mutated[at] == value) value++;
                    mutated[at] = value;
                    break;
                case 2:
                    for (var i = 0; i < bytes.Length; i++) mutated[(at + i) % mutated.Length] ^= (byte)(bytes[i] | 1);
                    break;
                case 3:
                    mutated = value % 2 == 0 ? [.. header[..at], .. header[Math.Min(header.Length, at + bytes.Length)..]] : [.. header[..at], .. bytes, .. header[at..]];
                    length += mutated.Length - header.Length;
                    break;
                default:
                    mutated = bytes;
                    length = bytes.Length;
                    break;
            }

            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
            {
                file.Write(mutated);
                // The rest stays a hole: all zeros, read without taking the disk's room.
                file.SetLength(length);
            }

            var tables = TableCache.TryLoad(path, out var damage);
            Assert.Null(tables);
            Assert.False(string.IsNullOrEmpty(damage), "A refused cache must say why.");
            var reason = damage!.Split('(')[0].Trim();
            reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
        }, iter: Iterations, threads: 1, writeLine: output.WriteLine);
        output.WriteLine("Refused as: " + string.Join("; ", reasons.OrderByDescending(r => r.Value).Select(r => $"{r.Value} {r.Key}")));
    }
}
