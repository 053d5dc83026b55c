using System.Globalization;

namespace PhotoReel.Edit;

/// <summary>
/// How many exports a machine runs at once by default: as many as its cores keep busy and its
/// memory holds at each export's measured peak (the program and its encoder together,
/// bench/batch/run.sh), with room left for everything else.
/// </summary>
public static class ExportJobLimit
{
    /// <summary>Cores one export keeps busy: drawing on the software renderer, the encoder beside it.</summary>
    public const int CoresPerExport = 4;

    /// <summary>Of the memory available, the part exports may take.</summary>
    private const double MemoryShare = 0.75;

    /// <summary>
    /// A conservative peak of one export, the program and ffmpeg together, for a video of that
    /// size: measured 578 MB at 360x640, 746 at 720x1280 and 1131 at 1080x1920 (10 photos of
    /// 12 MP, fire over Water Dissolve; bench/batch/run.sh), a line over all three (500 MB and 330
    /// bytes a pixel) with a fifth more: 0.69, 0.97 and 1.28 GB.
    /// </summary>
    public static long PeakBytes((int Width, int Height) size) =>
        (long)((500e6 + (size.Width * (double)size.Height * 330)) * 1.2);

    /// <summary>The default number of exports at once for videos of up to that size.</summary>
    public static int Default((int Width, int Height) largest) =>
        For(Environment.ProcessorCount, AvailableMemoryBytes(), PeakBytes(largest));

    public static int For(int cores, long availableBytes, long peakBytes) =>
        Math.Max(1, Math.Min(cores / CoresPerExport, (int)(availableBytes * MemoryShare / peakBytes)));

    /// <summary>MemAvailable from /proc/meminfo (what can be taken without swapping); without it, what .NET knows.</summary>
    public static long AvailableMemoryBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (line.StartsWith("MemAvailable:", StringComparison.Ordinal)
                    && long.TryParse(line["MemAvailable:".Length..].Trim().Split(' ')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                {
                    return kb * 1024;
                }
            }
        }
        catch (IOException)
        {
            // Not Linux, or no /proc: fall back below.
        }

        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }
}
