namespace Fareway.Game.Tests.garage;

/// <summary>Seeded damage for fuzzing file readers: bit flips, cuts, splices, random bytes and huge length fields.</summary>
internal sealed class Mutator(int seed)
{
    private readonly Random _r = new(seed);

    public byte[] Mutate(byte[] good)
    {
        var b = good.ToArray();
        switch (_r.Next(7))
        {
            case 0: // a few bit flips
                for (int i = _r.Next(1, 5); i > 0; i--) b[_r.Next(b.Length)] ^= (byte)(1 << _r.Next(8));
                return b;
            case 1: // cut short
                return b[.._r.Next(b.Length)];
            case 2: // random bytes, sometimes behind a valid start
                var junk = new byte[_r.Next(0, 600)];
                _r.NextBytes(junk);
                return _r.Next(2) == 0 ? junk : [.. b.AsSpan(0, Math.Min(b.Length, _r.Next(40))), .. junk];
            case 3: // a huge 7-bit length prefix or a huge 32-bit count spliced in
                int at = _r.Next(b.Length);
                byte[] huge = _r.Next(2) == 0 ? [0xFF, 0xFF, 0xFF, 0xFF, 0x07] : [0xFF, 0xFF, 0xFF, 0x7F];
                return [.. b.AsSpan(0, at), .. huge, .. b.AsSpan(Math.Min(b.Length, at + huge.Length))];
            case 4: // a slice repeated
                int s = _r.Next(b.Length), n = _r.Next(1, 64);
                var slice = b.AsSpan(s, Math.Min(n, b.Length - s)).ToArray();
                return [.. b.AsSpan(0, s), .. slice, .. slice, .. b.AsSpan(s)];
            case 5: // a byte set to an interesting value
                b[_r.Next(b.Length)] = (byte)(_r.Next(3) switch { 0 => _r.Next(0x00, 0x20), 1 => 0xFF, _ => 0x80 });
                return b;
            default: // a slice removed
                int from = _r.Next(b.Length);
                return [.. b.AsSpan(0, from), .. b.AsSpan(Math.Min(b.Length, from + _r.Next(1, 32)))];
        }
    }
}
