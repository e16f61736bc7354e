using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests;

/// <summary>
/// Whatever lies in the data folder, opening the store gives a usable store, at most one warning, and no exception,
/// quickly. Files are written the way the store writes them, then damaged: bytes changed, cut, lines of random
/// text added, and the checksum made right again so the line reader sees the damage too.
/// </summary>
public sealed class StoreFilePropertyTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public StoreFilePropertyTests() => HookLog.NewWorld();

    public void Dispose()
    {
        KeyValueStore.Current = new KeyValueStore();
        _folder.Dispose();
    }

    private static readonly Gen<string> _text = Gen.String[Gen.Char, 0, 12];

    /// <summary>A store's lines as the store writes them, and a damage to apply.</summary>
    private static readonly Gen<(byte[] Body, int Damage, int At, string Extra, bool FixChecksum)> _files =
        Gen.Select(
            Gen.Select(Gen.OneOf<char>('i', 'f', 's', 'x', '\t'), _text, _text).Array[0, 6],
            Gen.Int[0, 4], Gen.Int[0, 1000], _text, Gen.Bool)
        .Select(static (lines, damage, at, extra, fix) =>
        {
            var body = new StringBuilder();
            foreach (var (kind, key, value) in lines)
            {
                body.Append(kind).Append('\t').Append(key).Append('\t').Append(value).Append('\n');
            }
            return (Encoding.UTF8.GetBytes(body.ToString()), damage, at, extra, fix);
        });

    [Fact]
    public void Open_OfAnyDamagedStoreFile_GivesAStoreAndAtMostOneWarning()
    {
        _files.Sample(file =>
        {
            foreach (var name in Directory.GetFileSystemEntries(_folder.Path))
            {
                File.Delete(name);
            }
            File.WriteAllBytes(_folder.File(KeyValueStore.DefaultFileName), Damaged(file.Body, file.Damage, file.At, file.Extra, file.FixChecksum));
            Log.Clear();

            var clock = System.Diagnostics.Stopwatch.StartNew();
            var store = KeyValueStore.Open(_folder.Path);

            Assert.True(clock.ElapsedMilliseconds < 1000, $"opening took {clock.ElapsedMilliseconds} ms");
            Assert.InRange(Log.Entries.Count(static e => e.Level == LogLevel.Warning), 0, 1);
            store.SetInt("probe", 7);
            Assert.Equal(7, store.GetInt("probe"));
        }, iter: 400, threads: 1);
    }

    private static byte[] Damaged(byte[] body, int damage, int at, string extra, bool fixChecksum)
    {
        var bytes = body.ToList();
        switch (damage)
        {
            case 1 when bytes.Count > 0:
                bytes[at % bytes.Count] ^= 0x41; // a byte changed
                break;
            case 2:
                bytes.RemoveRange(at % (bytes.Count + 1), bytes.Count - at % (bytes.Count + 1)); // cut
                break;
            case 3:
                bytes.InsertRange(at % (bytes.Count + 1), Encoding.UTF8.GetBytes(extra + "\n")); // a line of anything
                break;
        }
        var contents = bytes.ToArray();
        var checksum = Convert.ToHexStringLower(SHA256.HashData(fixChecksum || damage == 0 ? contents : body));
        var header = damage == 4 ? extra + "\n" : $"NightstepStore 1 sha256 {checksum}\n";
        return [.. Encoding.ASCII.GetBytes(header), .. contents];
    }
}
