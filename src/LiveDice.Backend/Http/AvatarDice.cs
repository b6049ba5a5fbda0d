namespace LiveDice.Backend.Http;

/// <summary>A small deterministic random sequence (splitmix64) seeded from a hash: the same id paints the same picture.</summary>
internal sealed class AvatarDice
{
    private ulong _state;

    public AvatarDice(ReadOnlySpan<byte> seed)
    {
        Span<byte> eight = stackalloc byte[8];
        for (int i = 0; i < seed.Length; i++)
            eight[i % 8] ^= seed[i];
        _state = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(eight);
    }

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Float() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Float();

    public bool Chance(float probability) => Float() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[(int)(Next() % (ulong)items.Count)];
}
