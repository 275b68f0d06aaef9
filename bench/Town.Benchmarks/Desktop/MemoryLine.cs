using System.Text.RegularExpressions;

namespace Town.Benchmarks.Desktop;

/// <summary>The desktop program's "Memory after sign-in" line, with the resident size read from outside at the same moment.</summary>
internal sealed partial record MemoryLine(double ResidentMiB, double GcHeapMiB, double GcCommittedMiB, double TexturesMiB, double FontsMiB, double OtherNativeMiB)
{
    public static MemoryLine? Parse(string line, double residentFromOutside)
    {
        var m = Pattern().Match(line);
        if (!m.Success) return null;
        double N(int i) => DesktopRun.Number(m.Groups[i].Value);
        return new MemoryLine(double.IsNaN(residentFromOutside) ? N(1) : residentFromOutside, N(2), N(3), N(4), N(5), N(6));
    }

    [GeneratedRegex(@"resident ([\d.]+) MiB; GC heap ([\d.]+) MiB \(committed ([\d.]+) MiB[^)]*\); textures ([\d.]+) MiB in \d+ sprites; fonts ([\d.]+) MiB[^;]*; other native (-?[\d.]+) MiB")]
    private static partial Regex Pattern();
}
