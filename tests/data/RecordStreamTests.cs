/*
 * Checks that NrbfSerializer writes the same bytes as BinaryFormatter and reads them back with
 * values, shared references and cycles intact. Reference gives the expected bytes, and the sample
 * types and RecordWithSkins supply the graphs. Further tests edit the type and library names
 * inside a saved file with ReplaceText, as if another build had written it, and load it through
 * SaveLoadSystem. The last ones make sure that a wrong root type and too deep a nesting are
 * refused with their own exceptions.
 */
#pragma warning disable SYSLIB0011 // the standard binary writer is the reference the record writer is checked against
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Data;

/// <summary>
/// Field types, names and order all end up in the stream. A new field needs a value in the layout
/// test to be exercised there.
/// </summary>
[Serializable]
public sealed class Sampler
{
    public string title;
    public string again;      // the same text object as title: written once, then referred to
    public string none;
    public bool flag;
    public long big;
    public double ratio;
    public float small;
    public byte tiny;
    public Nested child;
    public Nested shared;     // the same object as child
    public Point where;
    public string[] words;
    public Nested[] nodes;
    public List<string> names;
    public int[] empty;
}

/// <summary>
/// The next field points to the same type, which lets the tests build both a cycle and a chain of
/// any depth.
/// </summary>
[Serializable]
public sealed class Nested
{
    public int value;
    public string label;
    public Nested next;
}

/// <summary>
/// As a struct it is written inside its owner and has no identity to share, unlike Nested.
/// </summary>
[Serializable]
public struct Point
{
    public float x, y;
}

public class RecordStreamTests
{
    private static byte[] Reference(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>
    /// Ends with skins (0,0), (3,1), (2,0), (1,1) and (4,0), toilets 0, 2 and 5, skin (3,1) and
    /// toilet 5 in use, and level 17. The list's growth matters because BinaryFormatter writes a
    /// list's backing array with its unused slots, so capacity shows in the bytes.
    /// </summary>
    private static UserData RecordWithSkins(DataHost h)
    {
        var u = new UserData();
        u.BuySkin(3, 1, true);
        u.BuySkin(2, 0, false);
        u.BuySkin(1, 1, false);
        u.BuySkin(4, 0, false); // a fifth skin: the list grows past its first capacity of 4
        u.BuyToilet(2, false);
        u.BuyToilet(5, true);
        u.SetCurrentUnlockSkin(new Skin(6, 1));
        for (int i = 0; i < 17; i++) u.FinishCurrentLevel();
        return u;
    }

    [Fact]
    public void A_fresh_record_is_written_byte_for_byte_as_the_standard_writer_writes_it()
    {
        using var h = new DataHost();
        var fresh = new UserData();
        Assert.Equal(Reference(fresh), NrbfSerializer.Serialize(fresh));
    }

    [Fact]
    public void A_record_with_several_skins_is_written_byte_for_byte_as_the_standard_writer_writes_it()
    {
        using var h = new DataHost();
        var u = RecordWithSkins(h);
        var ours = NrbfSerializer.Serialize(u);
        Assert.Equal(Reference(u), ours);
        // and the file the game wrote on the last change is that same stream
        Assert.Equal(ours, File.ReadAllBytes(h.RecordFile));
    }

    [Fact]
    public void Texts_shared_objects_nulls_arrays_and_inline_values_follow_the_standard_layout()
    {
        var child = new Nested { value = 7, label = "seven", next = new Nested { value = 8 } };
        child.next.next = child; // a cycle
        var title = "hello";
        var s = new Sampler
        {
            title = title, again = title, none = null, flag = true, big = long.MinValue, ratio = Math.PI, small = -0.5f, tiny = 200,
            child = child, shared = child, where = new Point { x = 1.5f, y = -2 },
            words = ["a", null, null, "a", title],
            nodes = [child, null, new Nested { value = 9, label = "nine" }],
            names = new List<string> { "x", "y" },
            empty = [],
        };
        // Equal bytes require the same object numbering too: a text or object met again must be a
        // reference, and the neighbouring nulls in words must be encoded as the standard writer
        // encodes them.
        Assert.Equal(Reference(s), NrbfSerializer.Serialize(s));

        var back = NrbfSerializer.Deserialize<Sampler>(NrbfSerializer.Serialize(s));
        Assert.Equal("hello", back.title);
        // Same, not Equal: the text was stored once and referred to again, so reading must give
        // one object for both fields.
        Assert.Same(back.title, back.again);
        Assert.Null(back.none);
        Assert.Equal((true, long.MinValue, Math.PI, -0.5f, (byte)200), (back.flag, back.big, back.ratio, back.small, back.tiny));
        Assert.Same(back.child, back.shared);
        // The cycle closes on the very object it started from, which works only if references to
        // an object still being read are resolved.
        Assert.Same(back.child, back.child.next.next);
        Assert.Equal(8, back.child.next.value);
        Assert.Equal((1.5f, -2f), (back.where.x, back.where.y));
        Assert.Equal(["a", null, null, "a", "hello"], back.words);
        Assert.Same(back.child, back.nodes[0]);
        Assert.Null(back.nodes[1]);
        Assert.Equal("nine", back.nodes[2].label);
        Assert.Equal(["x", "y"], back.names);
        Assert.Empty(back.empty);
    }

    [Fact]
    public void A_record_with_two_skins_three_toilets_and_level_17_reads_back_equal()
    {
        using var h = new DataHost();
        var u = new UserData();
        u.BuySkin(3, 1, true);
        u.BuyToilet(4, false);
        u.BuyToilet(2, true);
        u.SetCurrentUnlockSkin(new Skin(5, 1));
        for (int i = 0; i < 17; i++) u.FinishCurrentLevel();

        var back = SaveLoadSystem.Load<UserData>("user_data", "");
        Assert.Equal(17, back.currentLevelId);
        Assert.Equal([new Skin(0, 0), new Skin(3, 1)], back.boughtSkins);
        // The list keeps the order of purchase, not numeric order: 4 was bought before 2.
        Assert.Equal([0, 4, 2], back.boughtToilets);
        Assert.Equal(new Skin(3, 1), back.currentSkin);
        Assert.Equal(2, back.currentToiletId);
        Assert.Equal(new Skin(5, 1), back.currentUnlockSkin);
    }

    /// <summary>Replaces one length-prefixed text of a record stream by another (the prefix follows the new length).</summary>
    internal static byte[] ReplaceText(byte[] stream, string from, string to)
    {
        // BinaryWriter puts the UTF-8 byte count before the text, so "Skin" becomes 4 and then its
        // four bytes. Above 127 bytes the count itself takes two bytes, as for the 141-byte list
        // name built with CoreLib, so the stream may change length by more than the text does.
        static byte[] Prefixed(string s)
        {
            var text = Encoding.UTF8.GetBytes(s);
            var ms = new MemoryStream();
            new BinaryWriter(ms).Write(s);
            return ms.ToArray();
        }
        var old = Prefixed(from);
        var repl = Prefixed(to);
        var result = new List<byte>();
        int replaced = 0;
        // A match is replaced and skipped whole; otherwise one byte is copied. Because the prefix
        // is part of the match, "Skin" with count 4 does not hit the start of "Skin[]", whose
        // count is 6.
        for (int i = 0; i < stream.Length;)
        {
            if (i + old.Length <= stream.Length && stream.AsSpan(i, old.Length).SequenceEqual(old)) { result.AddRange(repl); i += old.Length; replaced++; }
            else result.Add(stream[i++]);
        }
        // An edit that matches nothing would leave the file as it was and let the test pass
        // without testing anything.
        Assert.True(replaced > 0, $"'{from}' is not in the stream");
        return result.ToArray();
    }

    /// <summary>
    /// Must equal the library name the serializer writes for the game's types, or the edits below
    /// find nothing to replace.
    /// </summary>
    private const string OurLibrary = "Flushline.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string OtherLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string CoreLib = "System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e";

    /// <summary>
    /// Edits are applied in order, each to the result of the one before. Only whole texts match, so
    /// renaming the library does not touch the same name inside the list's type name; that needs an
    /// edit of its own.
    /// </summary>
    public static TheoryData<string, (string from, string to)[]> OtherBuilds => new()
    {
        { "another library name", [(OurLibrary, OtherLibrary),
            ($"System.Collections.Generic.List`1[[Skin, {OurLibrary}]]", $"System.Collections.Generic.List`1[[Skin, {OtherLibrary}]]")] },
        { "the lists spelled with the new core library", [
            ($"System.Collections.Generic.List`1[[System.Int32, {NrbfSerializer.CoreLibraryName}]]", $"System.Collections.Generic.List`1[[System.Int32, {CoreLib}]]")] },
        { "the types in a namespace", [("UserData", "Game.Data.UserData"), ("Skin", "Game.Data.Skin"), ("Skin[]", "Game.Data.Skin[]"),
            ($"System.Collections.Generic.List`1[[Skin, {OurLibrary}]]", $"System.Collections.Generic.List`1[[Game.Data.Skin, {OtherLibrary}]]")] },
        { "the lists without library names", [
            ($"System.Collections.Generic.List`1[[Skin, {OurLibrary}]]", "System.Collections.Generic.List`1[[Skin]]"),
            ($"System.Collections.Generic.List`1[[System.Int32, {NrbfSerializer.CoreLibraryName}]]", "System.Collections.Generic.List`1[[System.Int32]]")] },
    };

    [Theory]
    [MemberData(nameof(OtherBuilds))]
    public void A_save_from_another_build_loads_with_its_values(string build, (string from, string to)[] edits)
    {
        // The name only labels the case in the test results; the edits do the work.
        Assert.NotNull(build);
        using var h = new DataHost();
        var u = RecordWithSkins(h);
        var bytes = File.ReadAllBytes(h.RecordFile);
        foreach (var (from, to) in edits) bytes = ReplaceText(bytes, from, to);
        File.WriteAllBytes(h.RecordFile, bytes);

        var back = SaveLoadSystem.Load<UserData>("user_data", "");
        Assert.Equal(u.currentLevelId, back.currentLevelId);
        Assert.Equal(u.boughtSkins, back.boughtSkins);
        Assert.Equal(u.boughtToilets, back.boughtToilets);
        // Skins are compared by id and gender, so a renamed type must still have its fields
        // matched up correctly.
        Assert.Equal((u.currentSkin, u.currentToiletId, u.currentUnlockSkin), (back.currentSkin, back.currentToiletId, back.currentUnlockSkin));
    }

    [Fact]
    public void A_stream_of_another_type_is_an_invalid_cast()
    {
        var bytes = NrbfSerializer.Serialize(new Nested { value = 1 });
        Assert.Throws<InvalidCastException>(() => NrbfSerializer.Deserialize<UserData>(bytes));
        // A generic list as the root is refused in the same way as a plain class.
        Assert.Throws<InvalidCastException>(() => NrbfSerializer.Deserialize<UserData>(NrbfSerializer.Serialize(new List<int> { 1 })));
    }

    [Fact]
    public void Records_nested_past_the_limit_are_refused_not_followed()
    {
        var head = new Nested();
        var n = head;
        // Makes a chain of MaxDepth + 6 records counting the head. Writing it succeeds; the limit
        // is enforced on reading, with a format exception in place of ever deeper recursion.
        for (int i = 0; i < NrbfSerializer.MaxDepth + 5; i++) { n.next = new Nested { value = i }; n = n.next; }
        var bytes = NrbfSerializer.Serialize(head);
        Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Deserialize<Nested>(bytes));
    }
}
