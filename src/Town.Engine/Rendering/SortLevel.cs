namespace Town.Engine;

/// <summary>
/// One <see cref="SortEntry"/> packed into two numbers that compare in the same order: order (higher in
/// front), depth (farther first), creation (later in front), place inside a canvas.
/// </summary>
internal readonly struct SortLevel
{
    public readonly ulong A;
    public readonly ulong B;

    private SortLevel(ulong a, ulong b)
    {
        A = a;
        B = b;
    }

    public static SortLevel Of(int order, float z, long creation, int sub)
    {
        var bits = BitConverter.SingleToUInt32Bits(z == 0 ? 0f : z);
        var ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        var a = ((ulong)(uint)(order ^ int.MinValue) << 32) | ~ascending;
        var b = ((ulong)creation << 16) | (ushort)Math.Clamp(sub, 0, ushort.MaxValue);
        return new SortLevel(a, b);
    }

    public int CompareTo(in SortLevel o)
    {
        if (A != o.A) return A < o.A ? -1 : 1;
        if (B != o.B) return B < o.B ? -1 : 1;
        return 0;
    }
}
