using System.Text;

namespace Fareway.Packages.Serialization;

/// <summary>
/// Writes one flat class object as a binary-format message: header, library, class with members and
/// types, the member values (strings as string objects, repeats as references, absent ones as null),
/// message end. Everything little-endian.
/// </summary>
public static class NrbfWriter
{
    // Record type codes.
    private const byte SerializedStreamHeader = 0x00;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte BinaryObjectString = 0x06;
    private const byte MemberReference = 0x09;
    private const byte ObjectNull = 0x0A;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;

    // Member type codes and primitive type codes.
    private const byte BinaryTypePrimitive = 0x00;
    private const byte BinaryTypeString = 0x01;
    private const byte PrimitiveBoolean = 0x01;
    private const byte PrimitiveInt32 = 0x08;
    private const byte PrimitiveSingle = 0x0B;

    // The root object is id 1 and its library id 2; string objects follow from 3 in writing order.
    private const int RootId = 1, LibraryId = 2, FirstStringId = 3;

    public static byte[] WriteClass(string libraryName, string className, IReadOnlyList<NrbfMember> members)
    {
        ArgumentNullException.ThrowIfNull(libraryName);
        ArgumentNullException.ThrowIfNull(className);
        using var ms = new MemoryStream(256);
        var w = new BinaryWriter(ms, Encoding.UTF8);

        w.Write(SerializedStreamHeader);
        WriteInt32(w, RootId);
        WriteInt32(w, -1); // header id
        WriteInt32(w, 1);  // major version
        WriteInt32(w, 0);  // minor version

        w.Write(BinaryLibrary);
        WriteInt32(w, LibraryId);
        WriteString(w, libraryName);

        w.Write(ClassWithMembersAndTypes);
        WriteInt32(w, RootId);
        WriteString(w, className);
        WriteInt32(w, members.Count);
        foreach (var m in members) WriteString(w, m.Name);
        foreach (var m in members) w.Write(m.Type == NrbfMemberType.String ? BinaryTypeString : BinaryTypePrimitive);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfMemberType.Int32: w.Write(PrimitiveInt32); break;
                case NrbfMemberType.Single: w.Write(PrimitiveSingle); break;
                case NrbfMemberType.Boolean: w.Write(PrimitiveBoolean); break;
            }
        }
        WriteInt32(w, LibraryId);

        var written = new Dictionary<string, int>(StringComparer.Ordinal);
        int nextId = FirstStringId;
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfMemberType.String:
                    var s = (string?)m.Value;
                    if (s == null)
                        w.Write(ObjectNull);
                    else if (written.TryGetValue(s, out int id))
                    {
                        w.Write(MemberReference);
                        WriteInt32(w, id);
                    }
                    else
                    {
                        written[s] = nextId;
                        w.Write(BinaryObjectString);
                        WriteInt32(w, nextId++);
                        WriteString(w, s);
                    }
                    break;
                case NrbfMemberType.Int32:
                    WriteInt32(w, (int)m.Value!);
                    break;
                case NrbfMemberType.Single:
                    // BinaryWriter writes IEEE 754 binary32 little-endian on every platform.
                    w.Write((float)m.Value!);
                    break;
                case NrbfMemberType.Boolean:
                    w.Write((bool)m.Value! ? (byte)1 : (byte)0);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(members), m.Type, "unknown member type");
            }
        }

        w.Write(MessageEnd);
        w.Flush();
        return ms.ToArray();
    }

    // BinaryWriter is little-endian on every platform.
    private static void WriteInt32(BinaryWriter w, int value) => w.Write(value);

    /// <summary>A length-prefixed string: UTF-8 byte count as a 7-bit variable-length integer, then the bytes.</summary>
    private static void WriteString(BinaryWriter w, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        uint n = (uint)bytes.Length;
        while (n >= 0x80)
        {
            w.Write((byte)(n | 0x80));
            n >>= 7;
        }
        w.Write((byte)n);
        w.Write(bytes);
    }
}
