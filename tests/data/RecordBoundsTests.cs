using Flushline.Engine.Storage;

namespace Flushline.Tests.Data;

[Serializable]
public sealed class Declarations
{
    public Nested[] nodes;
    public string[] words;
    public int[] numbers;
    public List<string> names;
}

/// <summary>Streams that declare far more than they hold: refused as damaged before anything is allocated for them.</summary>
public class RecordBoundsTests
{
    private const int Huge = 1 << 30;

    private static int Find(byte[] b, int value, int from)
    {
        var v = BitConverter.GetBytes(value);
        for (int i = from; i <= b.Length - 4; i++)
            if (b[i] == v[0] && b[i + 1] == v[1] && b[i + 2] == v[2] && b[i + 3] == v[3]) return i;
        return -1;
    }

    /// <summary>A small stream whose every occurrence of the marker count (an array's length, a run of nulls) now says 2^30.</summary>
    private static byte[] Declaring(int marker)
    {
        var graph = new Declarations { nodes = new Nested[300], words = new string[301], numbers = new int[302], names = new List<string>(new string[303]) };
        var bytes = NrbfSerializer.Serialize(graph);
        int patched = 0;
        for (int at = Find(bytes, marker, 0); at >= 0; at = Find(bytes, marker, at + 4), patched++)
            BitConverter.GetBytes(Huge).CopyTo(bytes, at);
        Assert.True(patched > 0, "the marker is in the stream");
        return bytes;
    }

    [Theory]
    [InlineData(300)] // an array of records: 2^30 elements, all one run of nulls
    [InlineData(301)] // an array of texts, the same
    [InlineData(303)] // a list's items and its size
    public void A_stream_declaring_a_billion_nulls_is_damaged_and_costs_almost_nothing(int marker)
    {
        var bytes = Declaring(marker);
        Assert.InRange(bytes.Length, 1, 4096);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Deserialize<Declarations>(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("cannot be held", e.Message);
        Assert.InRange(allocated, 0, 4L * 1024 * 1024);
    }

    [Fact]
    public void A_stream_holding_what_it_declares_still_reads()
    {
        var graph = new Declarations { nodes = new Nested[300], words = new string[301], numbers = new int[302], names = new List<string>(new string[303]) };
        var back = NrbfSerializer.Deserialize<Declarations>(NrbfSerializer.Serialize(graph));
        Assert.Equal(300, back.nodes.Length);
        Assert.Equal(303, back.names.Count);
    }
}
