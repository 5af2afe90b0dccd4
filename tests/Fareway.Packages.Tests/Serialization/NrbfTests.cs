/*
 * Checks that NrbfWriter and NrbfReader agree on the bytes of a single flat class. Write builds a
 * class Thing whose members match Shape in name, order and type; the tests then read it back, look
 * into the raw bytes, or hand the reader altered bytes or a different expectation. Input that does
 * not fit is expected to come back as an outcome, OtherClass or Undecodable.
 */
using Fareway.Packages.Serialization;

namespace Fareway.Packages.Tests.Serialization;

public class NrbfTests
{
    /// <summary>
    /// Order counts: values come back by index in this order, so v[0] is name and v[5] is note. A
    /// change here needs the same change in Write.
    /// </summary>
    private static readonly (string, NrbfMemberType)[] Shape =
        [("name", NrbfMemberType.String), ("count", NrbfMemberType.Int32), ("ratio", NrbfMemberType.Single),
         ("on", NrbfMemberType.Boolean), ("alias", NrbfMemberType.String), ("note", NrbfMemberType.String)];

    private static byte[] Write(string name, int count = 7, float ratio = -1.25f, bool on = true, string? alias = null, string? note = null) =>
        NrbfWriter.WriteClass("Lib", "Thing",
            [NrbfMember.Of("name", name), NrbfMember.Of("count", count), NrbfMember.Of("ratio", ratio),
             NrbfMember.Of("on", on), NrbfMember.Of("alias", alias), NrbfMember.Of("note", note)]);

    [Theory]
    [InlineData("", 0, 0f, false)]
    [InlineData("Ünïcødé taxi 🚕", int.MinValue, float.MaxValue, true)]
    [InlineData("a", int.MaxValue, float.Epsilon, true)]
    public void Values_round_trip(string name, int count, float ratio, bool on)
    {
        // alias repeats name, which brings in string references, and the null note must stay
        // distinct from the empty name of the first case.
        var bytes = Write(name, count, ratio, on, alias: name, note: null);
        Assert.Equal(NrbfReader.Outcome.Read, NrbfReader.TryReadClass(bytes, "Thing", Shape, out var v, out _));
        Assert.Equal([name, count, ratio, on, name, null], v);
    }

    /// <summary>
    /// Seven bits go in each byte, lowest first, with the top bit set while more follow: 300 = 2 *
    /// 128 + 44 gives 0x2C plus the top bit, 0xAC, then 0x02.
    /// </summary>
    [Theory]
    // string length, expected length prefix bytes
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    [InlineData(20000, new byte[] { 0xA0, 0x9C, 0x01 })]
    public void Long_strings_carry_a_seven_bit_length_prefix(int length, byte[] prefix)
    {
        var text = new string('x', length);
        var bytes = Write(text);
        // The class and member names contain no xxxx, so the first match is the text itself and
        // its prefix ends just before it.
        var at = bytes.AsSpan().IndexOf("xxxx"u8) - prefix.Length;
        Assert.Equal(prefix, bytes.AsSpan(at, prefix.Length).ToArray());
        Assert.Equal(NrbfReader.Outcome.Read, NrbfReader.TryReadClass(bytes, "Thing", Shape, out var v, out _));
        Assert.Equal(text, v[0]);
    }

    [Fact]
    public void A_repeated_string_is_written_once_and_referenced()
    {
        var bytes = Write("same", alias: "same", note: "same");
        // Splitting yields one piece more than there are matches, hence the minus one.
        Assert.Equal(1, System.Text.Encoding.ASCII.GetString(bytes).Split("same").Length - 1);
        Assert.Equal(NrbfReader.Outcome.Read, NrbfReader.TryReadClass(bytes, "Thing", Shape, out var v, out _));
        Assert.Equal(["same", "same"], new[] { v[4], v[5] });
    }

    [Fact]
    public void Bytes_after_the_message_end_are_ignored()
    {
        byte[] bytes = [.. Write("x"), 0xDE, 0xAD, 0xBE, 0xEF, 0x00];
        Assert.Equal(NrbfReader.Outcome.Read, NrbfReader.TryReadClass(bytes, "Thing", Shape, out _, out _));
    }

    [Fact]
    public void Anything_but_the_expected_class_is_refused()
    {
        Assert.Equal(NrbfReader.Outcome.OtherClass, NrbfReader.TryReadClass(Write("x"), "Other", Shape, out _, out _));
        Assert.Equal(NrbfReader.Outcome.OtherClass, NrbfReader.TryReadClass(Write("x"), "Thing", Shape[..5], out _, out _));
        var swapped = Shape.ToArray();
        (swapped[1], swapped[2]) = (swapped[2], swapped[1]);
        Assert.Equal(NrbfReader.Outcome.OtherClass, NrbfReader.TryReadClass(Write("x"), "Thing", swapped, out _, out _));

        // A message whose root is a plain string: header (root id 1), string object 1 "hi", end.
        byte[] rootString = [0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x06, 1, 0, 0, 0, 2, (byte)'h', (byte)'i', 0x0B];
        Assert.Equal(NrbfReader.Outcome.OtherClass, NrbfReader.TryReadClass(rootString, "Thing", Shape, out _, out _));
    }

    /// <summary>
    /// The header takes 17 bytes, as in rootString above, so 16 cuts off its last byte and 0 leaves
    /// nothing at all.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(40)]
    public void A_cut_message_is_undecodable(int keep)
    {
        var bytes = Write("x");
        Assert.Equal(NrbfReader.Outcome.Undecodable, NrbfReader.TryReadClass(bytes[..keep], "Thing", Shape, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
