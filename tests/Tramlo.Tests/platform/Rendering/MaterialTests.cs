using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Rendering;

[Collection(StaticsCollection.Name)]
public sealed class MaterialTests : IDisposable
{
    public MaterialTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void Shaders_are_found_by_name_standard_registered_or_the_renderers()
    {
        Assert.True(Shader.Find("Diffuse")!.Lit);
        Assert.Equal(EShaderBlend.Additive, Shader.Find("Mobile/Particles/Additive")!.Blend);
        Assert.Null(Shader.Find("Game/Glow"));
        var glow = ShaderRegistry.Register(new Shader("Game/Glow", EShaderBlend.Additive));
        Assert.Same(glow, Shader.Find("Game/Glow"));
        // A name taken keeps its shader; a standard one cannot be replaced.
        Assert.Same(glow, ShaderRegistry.Register(new Shader("Game/Glow")));
        Assert.NotSame(glow, ShaderRegistry.Register(new Shader("Diffuse", EShaderBlend.Additive)));
        // The renderer's own shaders are found when the registry has none of the name.
        RecordingGeometry.Install("DebugDrawShader");
        Assert.Equal("DebugDrawShader", Shader.Find("DebugDrawShader")!.Name);
        ProcessState.Reset();
        Assert.Null(Shader.Find("Game/Glow"));
        Assert.Null(Shader.Find("DebugDrawShader"));
    }

    [Fact]
    public void Properties_keep_their_values_and_defaults_and_copies_are_their_own()
    {
        var texture = new Texture(1, 1);
        var m = new Material("Skybox/6 Sided") { Name = "Sky", MainTexture = texture, MainTextureOffset = new Vector2(0.5f, 0f) };
        m.SetColor("_Tint", Color.Red);
        m.SetVector("_SamplerRect", new Vector4(1, 2, 3, 4));
        Assert.True(m.HasProperty("_Tint"));
        Assert.True(m.HasProperty("_FrontTex")); // declared by the shader
        Assert.False(m.HasProperty("_TintB"));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Same(texture, m.GetTexture(Material.MAIN_TEX));

        var copy = new Material(m);
        copy.SetColor("_Tint", Color.Blue);
        Assert.Equal(Color.Red, m.GetColor("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_SamplerRect"));
        Assert.Equal("Sky", copy.Name);
        Assert.Same(m.Shader, copy.Shader);
    }

    [Fact]
    public void A_material_of_an_unknown_shader_keeps_the_name()
    {
        var m = new Material("Custom/TextureAtlas/Diffuse");
        Assert.Equal("Custom/TextureAtlas/Diffuse", m.ShaderName);
        m.ShaderName = "Diffuse";
        Assert.Same(Shader.Find("Diffuse"), m.Shader);
    }

    [Fact]
    public void Scene_files_set_a_material_as_a_record()
    {
        var holder = new Holder();
        Assert.True(FieldMapping.TryApply(holder, """{ "Material": { "Name": "Red", "ShaderName": "Unlit/Texture", "Color": [1, 0, 0, 1], "MainTextureScale": [2, 2] } }""", "test", out var problem), problem);
        Assert.Equal("Red", holder.Material!.Name);
        Assert.Equal("Unlit/Texture", holder.Material.Shader.Name);
        Assert.Equal(Color.Red, holder.Material.Color);
        Assert.Equal(new Vector2(2, 2), holder.Material.MainTextureScale);
    }

    [Fact]
    public void Scene_files_name_a_shader_and_an_unknown_name_is_a_fault()
    {
        var holder = new Holder();
        Assert.True(FieldMapping.TryApply(holder, """{ "Shader": "Skybox/6 Sided" }""", "test", out var problem), problem);
        Assert.Same(Shader.Find("Skybox/6 Sided"), holder.Shader);
        Assert.False(FieldMapping.TryApply(new Holder(), """{ "Shader": "Game/Missing" }""", "sky.json", out problem));
        Assert.Contains("no shader is named 'Game/Missing'", problem);
    }

    private sealed class Holder
    {
        public Material? Material = null;
        public Shader? Shader = null;
    }
}
