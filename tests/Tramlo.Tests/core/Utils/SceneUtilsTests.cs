/*
 * Exercises the scene helpers on small object trees inside a headless host: walking children,
 * naming, destroying, activating, adding components and keeping objects across scene loads. A host
 * is created for each test and disposed afterwards, and stepping it is what carries out work left
 * to the end of a frame. Several tests also pass null or already destroyed objects, which the
 * helpers must accept quietly.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core.Utilities;

[Collection(StaticsCollection.Name)]
public sealed class SceneUtilsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component { }

    /// <summary>
    /// Builds A with children B and D, and C under B, so a depth-first walk meets C before D.
    /// </summary>
    private static (SceneObject a, SceneObject b, SceneObject c, SceneObject d) Tree()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var d = new SceneObject("D");
        b.SetParent(a);
        c.SetParent(b);
        d.SetParent(a);
        return (a, b, c, d);
    }

    [Theory]
    [InlineData(true, "B C D")]
    [InlineData(false, "B D")]
    public void ForAllChildrenWalksDepthFirst(bool recursive, string expected)
    {
        var (a, _, _, _) = Tree();
        var seen = new List<string>();
        Utils.ForAllChildren(a, o => seen.Add(o.Name), recursive);
        Assert.Equal(expected, string.Join(" ", seen));
        // A null root or a null action must simply do nothing.
        Utils.ForAllChildren(null, o => seen.Add(o.Name), true);
        Utils.ForAllChildren(a, null, true);
    }

    [Fact]
    public void ForAllChildrenSurvivesAnActionThatMovesChildren()
    {
        var (a, _, _, d) = Tree();
        var other = new SceneObject("Other");
        var seen = new List<string>();
        // The action moves each child away during the walk. Iterating the live child list by index
        // would skip D once B had left, so both names must still be seen.
        Utils.ForAllChildren(a, o => { seen.Add(o.Name); o.SetParent(other); }, false);
        Assert.Equal(new[] { "B", "D" }, seen);
        Assert.Same(other, d.Parent);
    }

    [Fact]
    public void FullNamesAndSignalLogs()
    {
        var (_, _, c, _) = Tree();
        // The separator also comes before the root's name, giving a leading slash.
        Assert.Equal("/A/B/C", c.GetFullName('/'));
        var marker = c.AddComponent<Marker>();
        Assert.Equal(".A.B.C", marker.GetFullName('.'));
        using var log = new LogCapture();
        Utils.LogSignal("OnSignal", marker);
        Assert.True(log.Contains("OnSignal: from /A/B/C", LogLevel.Info));
        Assert.Same(marker, log.Lines[0].Context);
    }

    [Fact]
    public void DestroysAtTheEndOfTheFrameWhileTheAppRuns()
    {
        var (a, b, _, _) = Tree();
        Utils.DestroySceneObject(b);
        // While the app runs, destruction waits for the end of the frame, so the object is still
        // alive until the host steps.
        Assert.True(b.IsAlive());
        _host.Step();
        Assert.False(b.IsAlive());
        Utils.DestroySceneObject(null);
        Utils.DestroySceneObject(b);
        Assert.True(a.IsAlive());
    }

    [Fact]
    public void DestroysAtOnceInTheEditorOutsidePlay()
    {
        var (a, b, _, _) = Tree();
        // With play switched off no frame needs to pass, and the object is gone as soon as the
        // call returns.
        Runtime.IsPlaying = false;
        Utils.DestroySceneObject(b);
        Assert.False(b.IsAlive());
        Assert.True(a.IsAlive());
    }

    [Fact]
    public void EnsureActiveStateSetsTheOwnFlag()
    {
        var (a, b, _, _) = Tree();
        a.SetActive(false);
        // B is already inactive through its parent, so its own flag is left true. After A is
        // active again, the same request has to clear that flag.
        Utils.EnsureActiveState(b, false);
        Assert.True(b.ActiveSelf);
        Utils.EnsureActiveState(b, true);
        Assert.True(b.ActiveSelf);
        a.SetActive(true);
        Utils.EnsureActiveState(b, false);
        Assert.False(b.ActiveSelf);
        Utils.EnsureActiveState(null, true);
    }

    [Fact]
    public void EnsureComponentAddsOnlyWhenMissing()
    {
        var obj = new SceneObject("X");
        var created = new List<Marker>();
        var first = obj.EnsureComponent<Marker>(created.Add);
        // Called on the component this time; it finds the marker already on the same object, so
        // the callback does not run again.
        var second = first.EnsureComponent<Marker>(created.Add);
        Assert.Same(first, second);
        Assert.Equal(new[] { first }, created);
    }

    [Fact]
    public void PersistingGoesThroughTheBunkerAndReleasingComesBack()
    {
        var item = new SceneObject("Kept");
        item.Transform.SetDoPersistBetweenSceneLoads(true, true);
        var bunker = PersistentBunker._pInstance;
        // Persisting moves the item under the bunker object, and here also enters it in the list
        // for removal at the next scene load.
        Assert.Same(bunker.SceneObject, item.Parent);
        Assert.Contains(item.Transform, bunker._pToRemoveOnNextSceneLoad);
        Assert.True(item.IsKeptAcrossLoads);

        item.Transform.SetDoPersistBetweenSceneLoads(false, false);
        Assert.Null(item.Parent);
        Assert.False(item.IsKeptAcrossLoads);
        // The bunker holds nothing any more and goes away itself, which takes a frame to complete.
        _host.Step();
        Assert.False(bunker.SceneObject.IsAlive());
    }

    [Fact]
    public void ObsoleteTouchCountLogsAnError()
    {
        using var log = new LogCapture();
        // Reading the property is enough to log the error, and it still returns a count.
        Assert.Equal(0, Utils._pTouchCount_NoDoubles);
        Assert.True(log.Contains("Obsolete: This workaround", LogLevel.Error));
    }
}
