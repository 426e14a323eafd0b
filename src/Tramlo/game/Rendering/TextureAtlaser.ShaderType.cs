using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

public sealed partial class TextureAtlaser
{
    /// <summary>
    /// The textures of one source shader, their atlas (and the atlas of large textures), the
    /// replacement materials and where each texture lies in its atlas.
    /// </summary>
    public sealed class ShaderType
    {
        public Material? generatedMaterial;
        public Material? generatedLargeMaterial;
        public string shaderName;

        /// <summary>The textures to pack by name, in the order they were met; the first texture of a name wins.</summary>
        public OrderedDictionary<string, Texture> textureList = new(StringComparer.Ordinal);
        public OrderedDictionary<string, Texture> largeTextureList = new(StringComparer.Ordinal);

        public Texture? packedTexture;
        public Texture? largeTexture;

        /// <summary>Each texture's rectangle in its atlas, in texture-coordinate units (x, y from the bottom left); both atlases share it.</summary>
        public Dictionary<string, Rect> UVRectLookup = new(StringComparer.Ordinal);

        public Rect[] packedUVs = [];
        public Rect[] largePackedUVs = [];

        public ShaderType(string name) => shaderName = name ?? "";

        /// <summary>
        /// Enters the texture under its name in the normal list, or in the large list for a wide
        /// "Diffuse" texture while large ones are kept apart. A texture whose pixels cannot be read
        /// cannot be packed: it is refused with an error, and the meshes that use it stay as they are.
        /// </summary>
        public void AddTexture(Texture? texture, int largeTextureThreshold, bool seperateLargeDiffuseTextures, string shaderName, bool debug)
        {
            if (texture == null)
            {
                Log.Error("A null texture was passed into AddTexture()");
                return;
            }
            if (debug) Log.Info("Adding Texture: " + texture.Name);
            if (!texture.IsReadable)
            {
                Log.Error("Texture '" + texture.Name + "' cannot be read, so it cannot be packed into the " + shaderName + " atlas");
                return;
            }
            var list = seperateLargeDiffuseTextures && texture.Width >= largeTextureThreshold && shaderName == DIFFUSE_NAME
                ? largeTextureList
                : textureList;
            list.TryAdd(texture.Name, texture);
        }

        /// <summary>
        /// Packs the normal textures into <see cref="packedTexture"/> and the large ones into
        /// <see cref="largeTexture"/> (each at most <paramref name="textureSize"/> on a side, the
        /// textures <paramref name="padding"/> pixels apart with their edges bled into the gap), and
        /// enters every texture's rectangle. Answers the normal atlas; empty, with a warning, when
        /// there are no normal textures (the large ones are then not packed either).
        /// </summary>
        public Texture GenerateAtlases(int textureSize, int padding, bool debug)
        {
            textureSize = Math.Max(1, textureSize);
            packedTexture = NewAtlas(textureSize, shaderName);
            if (debug)
                foreach (var name in textureList.Keys) Log.Info("Packing: " + name);
            if (textureList.Count == 0)
            {
                Log.Warning("No textures were packed for shader: " + shaderName);
                return packedTexture;
            }
            packedUVs = TexturePacker.PackTextures(packedTexture, textureList.Values.ToList(), padding, textureSize);
            packedTexture = FilterTexturePadding(packedTexture, (int)MathF.Floor(padding * 0.5f), packedUVs);
            packedTexture.Name = "atlas_" + shaderName;
            Enter(textureList, packedUVs);

            if (largeTextureList.Count > 0)
            {
                largeTexture = NewAtlas(textureSize, shaderName);
                largePackedUVs = TexturePacker.PackTextures(largeTexture, largeTextureList.Values.ToList(), padding, textureSize);
                largeTexture = FilterTexturePadding(largeTexture, (int)MathF.Floor(padding * 0.5f), largePackedUVs);
                largeTexture.Name = "largeatlas_" + shaderName;
                Enter(largeTextureList, largePackedUVs);
            }
            return packedTexture;
        }

        private void Enter(OrderedDictionary<string, Texture> list, Rect[] rects)
        {
            var i = 0;
            foreach (var name in list.Keys)
            {
                // A texture that found no room, even scaled down, has no rectangle: its meshes stay as they are.
                if (rects[i].Width > 0f) UVRectLookup[name] = rects[i];
                i++;
            }
        }

        private static Texture NewAtlas(int size, string shaderName) =>
            new(size, size, ETextureFormat.RGBA32, mipMap: true, name: "atlas_" + shaderName) { WrapMode = TextureWrap.Clamp };

        /// <summary>
        /// A copy of the atlas in which each packed texture's edge pixels are bled outward into its
        /// gutter, up to <paramref name="padding"/> pixels and never past the atlas's edges, so that
        /// filtering at the edges does not pick up a neighbour: the bottom row downward, the top row
        /// upward, then the left and right columns outward. The gutter's corners are not filled.
        /// </summary>
        public static Texture FilterTexturePadding(Texture source, int padding, Rect[] uvs)
        {
            var result = new Texture(source.Width, source.Height, ETextureFormat.ARGB32, mipMap: true, name: source.Name) { WrapMode = source.WrapMode };
            result.SetPixels(source.GetPixels());
            int width = source.Width, height = source.Height;
            foreach (var uv in uvs)
            {
                if (uv.Width <= 0f || uv.Height <= 0f) continue;
                // The rectangles are whole pixels as fractions of the atlas; rounding recovers them
                // exactly where truncating could fall one pixel short.
                var minX = (int)MathF.Round(uv.X * width);
                var minY = (int)MathF.Round(uv.Y * height);
                var maxX = (int)MathF.Round((uv.X + uv.Width) * width);
                var maxY = (int)MathF.Round((uv.Y + uv.Height) * height);
                int sizeX = maxX - minX, sizeY = maxY - minY;
                if (sizeX <= 0 || sizeY <= 0) continue;

                var bottom = result.GetPixels(minX, minY, sizeX, 1);
                for (var i = 1; i <= padding && minY - i >= 0; i++) result.SetPixels(minX, minY - i, sizeX, 1, bottom);
                var top = result.GetPixels(minX, maxY - 1, sizeX, 1);
                for (var i = 0; i < padding && maxY + i < height; i++) result.SetPixels(minX, maxY + i, sizeX, 1, top);
                var left = result.GetPixels(minX, minY, 1, sizeY);
                for (var i = 1; i <= padding && minX - i >= 0; i++) result.SetPixels(minX - i, minY, 1, sizeY, left);
                var right = result.GetPixels(maxX - 1, minY, 1, sizeY);
                for (var i = 0; i < padding && maxX + i < width; i++) result.SetPixels(maxX + i, minY, 1, sizeY, right);
            }
            result.Apply();
            return result;
        }
    }
}
