/*
 * Checks two helpers that work on raw JSON bytes: FindUndecodable, which reports the first string
 * that has no valid text value, and WithoutBom, which drops a leading byte order mark. Reports are
 * compared by value, with null for a document that has no such string.
 */
using System.Text;
using Curbcut.Engine.Storage;

namespace Curbcut.Engine.Tests.Storage;

public sealed class JsonTextTests
{
    /// <summary>
    /// A report holds the key, whether the key itself is at fault, and the line counted from 1. A
    /// bad value takes the nearest enclosing key, so the string in the array under inner reports
    /// inner.
    /// </summary>
    public static TheoryData<string, byte[], UndecodableText?> Documents => new()
    {
        { "all good, a surrogate pair included", "{\"a\": \"\\ud83d\\ude00\", \"\\u00e9\": [\"x\"]}"u8.ToArray(), null },
        { "lone high surrogate key, kept as written", "{\"\\ud800\": 1}"u8.ToArray(), new UndecodableText("\\ud800", true, 1) },
        { "pair written the wrong way round", "{\"ok\": 1,\n\"x\\ude00\\ud83d\": 1}"u8.ToArray(), new UndecodableText("x\\ude00\\ud83d", true, 2) },
        { "key bytes that are not UTF-8", [.. "{\"k"u8, 0xFF, 0xC3, .. "\u00e9\": 1}"u8], new UndecodableText("k\\xFF\\xC3é", true, 1) },
        { "bad value, named by its key", "{\"name\": \"ok\",\n\n \"id\": \"\\udc00\"}"u8.ToArray(), new UndecodableText("id", false, 3) },
        { "bad value in a nested object", "{\"outer\": {\"inner\": [\"\\ud800\"]}}"u8.ToArray(), new UndecodableText("inner", false, 1) },
        { "bad string outside any object", "[\"\\ud800\"]"u8.ToArray(), new UndecodableText(null, false, 1) },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void TheFirstStringWithoutATextValue_IsFound_WithItsKeyAndLine(string why, byte[] json, UndecodableText? expected)
    {
        Assert.True(expected == JsonText.FindUndecodable(json), why);
    }

    [Fact]
    public void OnlyOneLeadingByteOrderMark_IsDropped()
    {
        byte[] bom = Encoding.UTF8.GetPreamble();
        byte[] one = [.. bom, .. "{}"u8];
        byte[] two = [.. bom, .. one];

        Assert.Equal("{}"u8.ToArray(), JsonText.WithoutBom(one).ToArray());
        // Taking one mark from two must leave one, so a doubled mark stays visible to the caller.
        Assert.Equal(one, JsonText.WithoutBom(two).ToArray());
        Assert.Equal("{}"u8.ToArray(), JsonText.WithoutBom("{}"u8.ToArray()).ToArray());
    }
}
