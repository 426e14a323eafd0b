/*
 * Checks a collection keyed by the exact runtime type of its items that can also be searched by
 * assignable type, using a small chain in which Puppy derives from Dog and Dog from Animal.
 */
using Tramlo.Core;

namespace Tramlo.Tests.Core.Collections;

public class DTKeyedByTypeCollectionTests
{
    private class Animal { }
    private class Dog : Animal { }
    private class Puppy : Dog { }
    private class Cat : Animal { }

    [Fact]
    public void HoldsOneItemPerExactType()
    {
        var dog = new Dog();
        var items = new DTKeyedByTypeCollection<Animal>(new Animal[] { new Cat(), dog, new Puppy() });
        Assert.Same(dog, items[typeof(Dog)]);
        Assert.Throws<ArgumentException>(() => items.Add(new Dog()));
        Assert.Throws<ArgumentNullException>(() => items.Add(null!));
        Assert.Equal(3, items.Count);
    }

    [Fact]
    public void FindsByAssignableType()
    {
        var cat = new Cat();
        var dog = new Dog();
        var puppy = new Puppy();
        // The puppy goes in before the exact Dog, so the searches below show that insertion order
        // decides and that an exact type match gets no preference.
        var items = new DTKeyedByTypeCollection<Animal> { cat, puppy, dog };
        Assert.Same(puppy, items.Find<Dog>());
        Assert.Null(items.Find<string>());
        Assert.Equal(new Animal[] { puppy, dog }, items.FindAll<Dog>());
        Assert.Equal(1, items.GetIndexForKey<Dog>());
        Assert.Equal(-1, items.GetIndexForKey<Uri>());

        Assert.Same(puppy, items.Remove<Dog>());
        Assert.Equal(new Animal[] { cat, dog }, items);
        Assert.Null(items.Remove<Puppy>());

        // The puppy now comes after the dog, so RemoveAll has to return dog first.
        items.Add(puppy);
        Assert.Equal(new Animal[] { dog, puppy }, items.RemoveAll<Dog>());
        Assert.Equal(new Animal[] { cat }, items);
    }
}
