/*
 * Checks that SetMeshesVisible, called on any component, switches the mesh renderers on its object
 * and on active descendants at any depth, and nothing else.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core.SceneObjects;

[Collection(StaticsCollection.Name)]
public sealed class MeshVisibilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Mesh_renderers_of_the_object_and_its_active_descendants_are_switched()
    {
        var root = new SceneObject("Car");
        var own = root.AddComponent<MeshRenderer>();
        var body = new SceneObject("Body");
        body.SetParent(root);
        var wheel = new SceneObject("Wheel");
        wheel.SetParent(body);
        var wheelRenderer = wheel.AddComponent<MeshRenderer>();
        var spare = new SceneObject("Spare");
        spare.SetParent(root);
        var spareRenderer = spare.AddComponent<MeshRenderer>();
        // An inactive child is passed over, so its renderer stays enabled when the others are
        // switched off.
        spare.SetActive(false);
        // The camera is both the component the call starts from and proof that components other
        // than mesh renderers keep their Enabled flag.
        var script = root.AddComponent<Camera>();

        script.SetMeshesVisible(false);
        Assert.False(own.Enabled);
        Assert.False(wheelRenderer.Enabled);
        Assert.True(spareRenderer.Enabled);
        Assert.True(script.Enabled);

        own.SetMeshesVisible(true);
        Assert.True(own.Enabled && wheelRenderer.Enabled);
    }
}
