using System.Formats.Nrbf;

namespace Fareway.Packages.Serialization;

/// <summary>
/// Reads a flat class message back through the safe decoder. Only a root class record with the expected
/// class name, member names in order and member kinds is accepted; no type named by the data is created.
/// </summary>
public static class NrbfReader
{
    /// <summary>Largest message read; save files are a few hundred bytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    public enum Outcome { Read, OtherClass, Undecodable }

    /// <summary>
    /// Decodes <paramref name="data"/>; on <see cref="Outcome.Read"/> <paramref name="values"/> holds one value
    /// per expected member (string or null, int, float, bool). Bytes after the message end are ignored.
    /// </summary>
    public static Outcome TryReadClass(ReadOnlyMemory<byte> data, string className,
        IReadOnlyList<(string Name, NrbfMemberType Type)> expected, out object?[] values, out string? error)
    {
        values = [];
        error = null;
        if (data.Length > MaxMessageBytes) data = data[..MaxMessageBytes];
        try
        {
            using var stream = new ReadOnlyMemoryStream(data);
            if (!NrbfDecoder.StartsWithPayloadHeader(data.Span))
            {
                error = "no message header";
                return Outcome.Undecodable;
            }
            var root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
            if (root is not ClassRecord record || root.RecordType != SerializationRecordType.ClassWithMembersAndTypes
                || record.TypeName.FullName != className)
                return Outcome.OtherClass;
            var names = record.MemberNames.ToList();
            if (names.Count != expected.Count) return Outcome.OtherClass;
            var result = new object?[expected.Count];
            for (int i = 0; i < expected.Count; i++)
            {
                if (names[i] != expected[i].Name) return Outcome.OtherClass;
                var raw = record.GetRawValue(expected[i].Name);
                bool fits = expected[i].Type switch
                {
                    NrbfMemberType.String => raw is null or string,
                    NrbfMemberType.Int32 => raw is int,
                    NrbfMemberType.Single => raw is float,
                    NrbfMemberType.Boolean => raw is bool,
                    _ => false,
                };
                if (!fits) return Outcome.OtherClass;
                result[i] = raw;
            }
            values = result;
            return Outcome.Read;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not StackOverflowException)
        {
            // The decoder reports malformed data with several exception types; all mean the same here.
            error = e.Message;
            return Outcome.Undecodable;
        }
    }

    /// <summary>A read-only stream over memory, so decoding never copies the file again.</summary>
    private sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> data) : Stream
    {
        private int _pos;
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => _pos; set => _pos = (int)Math.Clamp(value, 0, data.Length); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, data.Length - _pos);
            data.Span.Slice(_pos, n).CopyTo(buffer);
            _pos += n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => _pos + offset, _ => data.Length + offset };
            return _pos;
        }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
