#nullable enable
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Content;

/// <summary>
/// Keeps the synthesised sounds in the data folder as 16-bit PCM, so that only the first start pays for making
/// them. The file is derived data: one that is missing, damaged or from other recipes is simply made again.
/// </summary>
internal static class SoundCache
{
    /// <summary>Bump whenever a recipe changes, so older caches are ignored.</summary>
    public const int RecipeVersion = 3;

    private const uint Magic = 0x444E5346; // "FSND"
    private const int FormatVersion = 1;

    /// <summary>Far above the whole set's size (about 10 MB); a larger file is not a cache of ours.</summary>
    public const long MaxFileBytes = 64L << 20;

    public static string PathIn(string folder) => Path.Combine(folder, "sounds", $"game-sounds-r{RecipeVersion}.pcm");

    /// <summary>The cached clips, or null (with the reason) when the file is missing or unusable.</summary>
    public static AudioClip[]? TryRead(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
            return Decode(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    public static void Write(string path, IReadOnlyList<AudioClip> clips)
    {
        AtomicFile.RemoveLeftovers(path); // a start that ended mid-write left its temporary file
        AtomicFile.WriteAllBytes(path, Encode(clips));
        // Caches of older recipes are never read again: do not leave megabytes of them behind.
        var folder = Path.GetDirectoryName(path);
        if (folder == null) return;
        foreach (var old in Directory.EnumerateFiles(folder, "game-sounds-r*.pcm"))
            if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(path), StringComparison.Ordinal))
                try { File.Delete(old); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per start
    internal static byte[] Encode(IReadOnlyList<AudioClip> clips)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic); w.Write(FormatVersion); w.Write(RecipeVersion); w.Write(clips.Count);
            foreach (var c in clips)
            {
                w.Write(c.name); w.Write(c.frequency); w.Write(c.channels); w.Write(c.Data.Length);
                var pcm = new byte[c.Data.Length * 2];
                var data = c.Data;
                for (int i = 0; i < data.Length; i++)
                    BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)Math.Clamp(MathF.Round(data[i] * 32767f), -32767f, 32767f));
                w.Write(pcm);
            }
        }
        // A checksum over everything before it catches a file cut short or changed on disk.
        ms.Write(BitConverter.GetBytes(Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length))));
        return ms.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per start
    internal static AudioClip[] Decode(byte[] bytes)
    {
        if (bytes.Length < 24) throw new InvalidDataException("the file is too short");
        var body = bytes.AsSpan(0, bytes.Length - 8);
        if (BitConverter.ToUInt64(bytes, bytes.Length - 8) != Checksum(body)) throw new InvalidDataException("the checksum does not match");
        using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length), Encoding.UTF8);
        if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a sound cache");
        if (r.ReadInt32() != FormatVersion || r.ReadInt32() != RecipeVersion) throw new InvalidDataException("made by another version");
        int count = r.ReadInt32();
        if (count is < 0 or > 1000) throw new InvalidDataException($"implausible clip count {count}");
        var clips = new AudioClip[count];
        for (int k = 0; k < count; k++)
        {
            string name = r.ReadString();
            int rate = r.ReadInt32(), channels = r.ReadInt32(), n = r.ReadInt32();
            if (rate is <= 0 or > 192000 || channels is < 1 or > 2 || n <= 0 || n % channels != 0 || (long)n * 2 > body.Length)
                throw new InvalidDataException($"clip {k} has a bad header");
            int at = (int)r.BaseStream.Position;
            if (at + (long)n * 2 > body.Length) throw new InvalidDataException($"clip '{name}' is cut short");
            var data = new float[n];
            var pcm = bytes.AsSpan(at, n * 2);
            if (BitConverter.IsLittleEndian)
            {
                var shorts = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(pcm);
                for (int i = 0; i < n; i++) data[i] = shorts[i] * (1f / 32767f);
            }
            else for (int i = 0; i < n; i++) data[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2)) * (1f / 32767f);
            r.BaseStream.Position = at + n * 2;
            clips[k] = AudioClip.Create(name, data, channels, rate);
        }
        if (r.BaseStream.Position != body.Length) throw new InvalidDataException("unexpected data after the clips");
        return clips;
    }

    // FNV-1a over 64-bit words (then the tail bytes): enough to notice damage, quick over megabytes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per start
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var w in words) { h ^= w; h *= 1099511628211UL; }
        for (int i = words.Length * 8; i < data.Length; i++) { h ^= data[i]; h *= 1099511628211UL; }
        return h;
    }
}
