/*
 * Checks two ways of holding one instance: the static slot that `Facades<T>` keeps per type, and
 * the `Singleton<T>` holder with its static forms. The facade slot outlives a test, so that class
 * joins the statics collection and resets process state in its constructor, which xUnit runs
 * before each test. The singleton tests use a local holder or a local variable and need no reset.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public class FacadesTests
{
    private sealed class SampleFacade { }

    public FacadesTests() => ProcessState.Reset();

    [Fact]
    public void RegisteringOverAHeldInstanceWarnsEvenForTheSameInstance()
    {
        using var log = new LogCapture();
        var facade = new SampleFacade();

        // The first registration fills an empty slot and logs nothing, so the two warnings
        // expected below belong to the second and third calls.
        Facades<SampleFacade>.Register(facade);
        Assert.Empty(log.Lines);
        Facades<SampleFacade>.Register(facade);
        Facades<SampleFacade>.Register(new SampleFacade());

        var expected = "Overwritten pre-existing singleton reference for " + typeof(SampleFacade).FullName;
        Assert.Equal(new[] { expected, expected }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void RegisteringNothingEmptiesTheSlotSilently()
    {
        using var log = new LogCapture();
        Facades<SampleFacade>.Register(new SampleFacade());

        Facades<SampleFacade>.Register(null);

        Assert.Null(Facades<SampleFacade>.Instance);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ProcessResetEmptiesTheSlot()
    {
        Facades<SampleFacade>.Register(new SampleFacade());
        ProcessState.Reset();
        Assert.Null(Facades<SampleFacade>.Instance);
    }
}

public class SingletonTests
{
    [Fact]
    public void SecondInstanceIsRefusedAndUnsetNeedsTheHeldOne()
    {
        var holder = new Singleton<object>();
        object first = new(), second = new();

        Assert.True(holder.Set(first));
        Assert.False(holder.Set(second));
        Assert.False(holder.Unset(second));
        Assert.False(holder.Unset(null));
        Assert.Same(first, holder._pInstance);

        // Assignment follows the rule of Set: a different instance is ignored while one is held.
        // Assigning null does empty the holder, although Unset(null) above was refused.
        holder._pInstance = second;
        Assert.Same(first, holder._pInstance);
        holder._pInstance = null;
        Assert.False(holder._pExists);
        Assert.False(holder.Set(null));
    }

    [Fact]
    public void StaticFormsWorkOnAReferenceVariable()
    {
        object? slot = null;
        var inst = new object();

        Assert.True(Singleton<object>.Set(ref slot, inst));
        Assert.True(Singleton<object>.Unset(ref slot, inst));
        Assert.Null(slot);
    }
}
