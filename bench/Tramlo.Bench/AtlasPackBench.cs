using BenchmarkDotNet.Attributes;
using Tramlo.Platform;

/// <summary>
/// The texture packer (maximal rectangles, lowest top edge first) beside a simple shelf packer
/// written here, packing the same 500 textures of mixed sizes (a few large, many small, some long
/// and thin) 4 pixels apart into an atlas of at most 4096 pixels a side. The fill ratio is the
/// textures' area over the area of the atlas each packer needs; aim: above 85 % for the packer.
/// The set covers about 80 % of the full 4096 by 4096 atlas, so the shelf packer may not fit it at
/// all (its count of textures left out is printed with its ratio). "with pixels" also copies the
/// textures into the atlas.
/// </summary>
[MemoryDiagnoser]
public class AtlasPackBench
{
    private const int COUNT = 500;
    private const int MAX_SIZE = 4096;
    private const int PADDING = 4;

    private (int Width, int Height)[] _sizes = [];
    private Texture[] _textures = [];
    private Texture _atlas = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        _sizes = MixedSizes(COUNT, 0.8 * MAX_SIZE * MAX_SIZE);
        _textures = _sizes.Select((s, i) => new Texture(s.Width, s.Height, name: "t" + i)).ToArray();
        _atlas = new Texture(1, 1);

        long area = _sizes.Sum(s => (long)s.Width * s.Height);
        TexturePacker.Pack(_sizes, PADDING, MAX_SIZE, out var placed, out var w, out var h);
        var packedArea = placed.Sum(r => (long)r.Width * r.Height);
        Console.WriteLine($"// {COUNT} textures, {area / 1e6:F2} M pixels ({100.0 * area / ((long)MAX_SIZE * MAX_SIZE):F1} % of {MAX_SIZE}²)");
        Console.WriteLine($"// maximal rectangles: {placed.Count(r => r.Width == 0)} left out, atlas {w} x {h}, fill {100.0 * packedArea / ((long)w * h):F1} %");
        var shelf = Shelf(_sizes, PADDING, MAX_SIZE, MAX_SIZE, out var sw, out var sh, out var missed, out var shelfArea);
        Console.WriteLine($"// shelf: {missed} left out, atlas {sw} x {sh}, fill {100.0 * shelfArea / ((long)sw * sh):F1} % ({shelf} shelves)");
        shelf = Shelf(_sizes, PADDING, MAX_SIZE, int.MaxValue, out sw, out sh, out missed, out shelfArea);
        Console.WriteLine($"// shelf with no height limit: {missed} left out, atlas {sw} x {sh}, fill {100.0 * shelfArea / ((long)sw * sh):F1} % ({shelf} shelves)");
    }

    /// <summary>Seeded sizes: a tenth large (128 to 512), a third medium (32 to 192), the rest small (4 to 64), a fifth of all stretched to long and thin; scaled to the wanted total area.</summary>
    private static (int, int)[] MixedSizes(int count, double wantedArea)
    {
        var random = new Random(2024);
        var sizes = new (double W, double H)[count];
        for (var i = 0; i < count; i++)
        {
            var roll = random.NextDouble();
            var (lo, hi) = roll < 0.1 ? (128, 512) : roll < 0.43 ? (32, 192) : (4, 64);
            double w = random.Next(lo, hi + 1), h = random.Next(lo, hi + 1);
            if (random.NextDouble() < 0.2) (w, h) = random.NextDouble() < 0.5 ? (w * 3, h / 3) : (w / 3, h * 3);
            sizes[i] = (w, h);
        }
        var scale = Math.Sqrt(wantedArea / sizes.Sum(s => s.W * s.H));
        return sizes.Select(s => (Math.Clamp((int)(s.W * scale), 1, MAX_SIZE), Math.Clamp((int)(s.H * scale), 1, MAX_SIZE))).ToArray();
    }

    [Benchmark]
    public int MaximalRectangles()
    {
        TexturePacker.Pack(_sizes, PADDING, MAX_SIZE, out _, out var w, out _);
        return w;
    }

    [Benchmark]
    public int MaximalRectanglesWithPixels() => TexturePacker.PackTextures(_atlas, _textures, PADDING, MAX_SIZE).Length;

    [Benchmark(Baseline = true)]
    public int ShelfPacker() => Shelf(_sizes, PADDING, MAX_SIZE, MAX_SIZE, out _, out _, out _, out _);

    /// <summary>
    /// The simple packer: tallest first, left to right along a shelf as high as its first piece, a
    /// new shelf above when the row is full; pieces that find no room are left out. Answers the shelves used.
    /// </summary>
    private static int Shelf((int Width, int Height)[] sizes, int padding, int maxWidth, int maxHeight, out int width, out int height, out int missed, out long packedArea)
    {
        var order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        int x = 0, shelfY = 0, shelfHeight = 0, shelves = 0;
        width = height = missed = 0;
        packedArea = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (x + w > maxWidth && shelfHeight > 0)
            {
                shelfY += shelfHeight + padding;
                x = 0;
                shelfHeight = 0;
            }
            if ((long)shelfY + h > maxHeight || w > maxWidth)
            {
                missed++;
                continue;
            }
            if (shelfHeight == 0) shelves++;
            shelfHeight = Math.Max(shelfHeight, h);
            width = Math.Max(width, x + w);
            height = Math.Max(height, shelfY + h);
            packedArea += (long)w * h;
            x += w + padding;
        }
        return shelves;
    }
}
