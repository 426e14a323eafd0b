namespace Tramlo.Platform;

/// <summary>A rectangle of whole pixels: x and y its bottom left corner.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;

    public bool Overlaps(RectInt other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    public bool Contains(RectInt other) => other.X >= X && other.Y >= Y && other.XMax <= XMax && other.YMax <= YMax;
}

/// <summary>
/// Packs rectangles (texture sizes) into one atlas without overlap: a maximal-rectangles packer that
/// keeps every largest free rectangle and puts each piece, largest first, where its top edge ends
/// lowest (then leftmost), so the atlas fills from the bottom and its final height stays tight.
/// Each piece keeps <c>padding</c> pixels free to its right and above it, so that neighbours stand
/// that far apart; pieces may touch the atlas edges.
/// </summary>
public static class TexturePacker
{
    /// <summary>
    /// Places pieces of these sizes in an atlas at most <paramref name="maxSize"/> pixels on a side.
    /// Answers one rectangle per size, in the given order, and the atlas's final width and height (the
    /// smallest that hold every placed piece). A piece that does not fit, or has no size, gets a
    /// rectangle of no size at (0, 0); the answer is false when a piece with a size did not fit.
    /// </summary>
    public static bool Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxSize, out RectInt[] placed, out int width, out int height)
    {
        padding = Math.Max(0, padding);
        maxSize = Math.Max(1, maxSize);
        placed = new RectInt[sizes.Count];
        width = height = 0;

        var order = new int[sizes.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        // Largest first: the longer side, then the area, then the given order so the result is stable.
        Array.Sort(order, (a, b) =>
        {
            var (wa, ha) = sizes[a];
            var (wb, hb) = sizes[b];
            var bySide = Math.Max(wb, hb).CompareTo(Math.Max(wa, ha));
            if (bySide != 0) return bySide;
            var byArea = ((long)wb * hb).CompareTo((long)wa * ha);
            return byArea != 0 ? byArea : a.CompareTo(b);
        });

        // The bin is larger than the atlas by the padding, so a piece's gutter may hang over the edge.
        var bin = new MaxRects(maxSize + padding, maxSize + padding);
        var all = true;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            // A piece of no size has nothing to place.
            if (w <= 0 || h <= 0) continue;
            if (w > maxSize || h > maxSize || !bin.Insert(w + padding, h + padding, out var at))
            {
                all = false;
                continue;
            }
            placed[i] = new RectInt(at.X, at.Y, w, h);
            width = Math.Max(width, at.X + w);
            height = Math.Max(height, at.Y + h);
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return all;
    }

    /// <summary>
    /// Packs readable textures into <paramref name="atlas"/>, which takes the final size the packing
    /// needs (at most <paramref name="maxSize"/> on a side); what lies between them stays transparent.
    /// When they do not all fit, every texture is scaled down by the same factor until they do.
    /// Answers each texture's rectangle as fractions of the atlas (x and y from its bottom left), in
    /// the given order; a texture that cannot be read, or finds no room even as one pixel, gets an
    /// empty rectangle.
    /// </summary>
    public static Rect[] PackTextures(Texture atlas, IReadOnlyList<Texture> textures, int padding, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var sizes = new (int, int)[textures.Count];
        for (var i = 0; i < sizes.Length; i++) sizes[i] = textures[i].IsReadable ? (textures[i].Width, textures[i].Height) : (0, 0);

        var scale = 1f;
        RectInt[] placed;
        int width, height;
        var scaled = sizes;
        while (!Pack(scaled, padding, maxSize, out placed, out width, out height))
        {
            // Even a pixel each is too much (far more textures than the atlas has room for): those that fit stay.
            if (scaled.All(s => s.Item1 <= 1 && s.Item2 <= 1)) break;
            // Shrink a little each round; a single texture larger than the atlas gets there in one go.
            scale *= 0.9f;
            var largest = 0;
            foreach (var (w, h) in sizes) largest = Math.Max(largest, Math.Max(w, h));
            if (largest * scale > maxSize) scale = maxSize / (float)largest;
            scaled = new (int, int)[sizes.Length];
            for (var i = 0; i < sizes.Length; i++)
                scaled[i] = sizes[i].Item1 == 0 ? (0, 0) : (Math.Max(1, (int)(sizes[i].Item1 * scale)), Math.Max(1, (int)(sizes[i].Item2 * scale)));
        }

        atlas.Reinitialize(width, height);
        var rects = new Rect[textures.Count];
        for (var i = 0; i < textures.Count; i++)
        {
            var r = placed[i];
            if (r.Width == 0) continue;
            var source = textures[i];
            if (r.Width == source.Width && r.Height == source.Height) atlas.Blit(source, r.X, r.Y);
            else atlas.Blit(Resampled(source, r.Width, r.Height), r.X, r.Y);
            rects[i] = new Rect(r.X / (float)width, r.Y / (float)height, r.Width / (float)width, r.Height / (float)height);
        }
        atlas.Apply();
        return rects;
    }

    /// <summary>A copy of the texture at another size, each pixel blended from the source at its centre.</summary>
    private static Texture Resampled(Texture source, int width, int height)
    {
        var copy = new Texture(width, height, name: source.Name);
        var colours = new Color[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                colours[y * width + x] = source.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height);
        copy.SetPixels(colours);
        return copy;
    }

    /// <summary>The free space of one bin as its largest empty rectangles, which may overlap each other.</summary>
    private sealed class MaxRects
    {
        private readonly List<RectInt> _free = new();
        private readonly List<RectInt> _made = new();

        public MaxRects(int width, int height) => _free.Add(new RectInt(0, 0, width, height));

        public bool Insert(int width, int height, out RectInt at)
        {
            at = default;
            var bestTop = int.MaxValue;
            var bestX = int.MaxValue;
            foreach (var f in _free)
            {
                if (f.Width < width || f.Height < height) continue;
                var top = f.Y + height;
                if (top < bestTop || (top == bestTop && f.X < bestX))
                {
                    bestTop = top;
                    bestX = f.X;
                    at = new RectInt(f.X, f.Y, width, height);
                }
            }
            if (bestTop == int.MaxValue) return false;
            Place(at);
            return true;
        }

        /// <summary>Splits every free rectangle the piece overlaps into the parts beside it, then drops those inside another.</summary>
        private void Place(RectInt used)
        {
            _made.Clear();
            for (var i = _free.Count - 1; i >= 0; i--)
            {
                var f = _free[i];
                if (!f.Overlaps(used)) continue;
                _free[i] = _free[^1];
                _free.RemoveAt(_free.Count - 1);
                if (used.X > f.X) _made.Add(new RectInt(f.X, f.Y, used.X - f.X, f.Height));
                if (used.XMax < f.XMax) _made.Add(new RectInt(used.XMax, f.Y, f.XMax - used.XMax, f.Height));
                if (used.Y > f.Y) _made.Add(new RectInt(f.X, f.Y, f.Width, used.Y - f.Y));
                if (used.YMax < f.YMax) _made.Add(new RectInt(f.X, used.YMax, f.Width, f.YMax - used.YMax));
            }
            // The old free rectangles hold none of each other, and none lies inside a new one (a new
            // one lies inside an old one that was split); so only the new ones need checking.
            for (var i = 0; i < _made.Count; i++)
            {
                var m = _made[i];
                var inside = false;
                for (var j = 0; j < _made.Count && !inside; j++)
                    inside = j != i && _made[j].Contains(m) && (_made[j] != m || j < i);
                for (var j = 0; j < _free.Count && !inside; j++)
                    inside = _free[j].Contains(m);
                if (!inside) _free.Add(m);
            }
        }
    }
}
