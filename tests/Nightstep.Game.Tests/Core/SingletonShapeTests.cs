/*
 * Holds the plain singletons of the game assembly to one contract by reflection: GetInstance
 * creates the object on demand, CreateInstance does not replace it, and no public constructor
 * exists. PlainSingletons finds the types by shape, so a new singleton of that shape is tested
 * without an edit here.
 */
using System.Reflection;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public sealed class SingletonShapeTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Every plain singleton of the game: a static _instance with static CreateInstance and GetInstance.</summary>
    public static TheoryData<string> PlainSingletons()
    {
        var data = new TheoryData<string>();
        foreach (var type in typeof(SingletonManager).Assembly.GetTypes())
        {
            var hasInstance = type.GetField("_instance", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public) is not null;
            if (hasInstance && type.GetMethod("CreateInstance", BindingFlags.Static | BindingFlags.Public, Type.EmptyTypes) is not null)
            {
                data.Add(type.FullName!);
            }
        }
        return data;
    }

    /// <summary>
    /// Each case runs in a new test object with a freshly reset world, so an instance made by an
    /// earlier case does not hide a failure to create one.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainSingletons))]
    public void GetInstance_WhenCalledBeforeAnyBootstrap_CreatesOneInstanceThatLasts(string typeName)
    {
        var type = typeof(SingletonManager).Assembly.GetType(typeName)!;
        var getInstance = type.GetMethod("GetInstance", BindingFlags.Static | BindingFlags.Public, Type.EmptyTypes)!;
        var createInstance = type.GetMethod("CreateInstance", BindingFlags.Static | BindingFlags.Public, Type.EmptyTypes)!;

        var first = getInstance.Invoke(null, null);
        // Called between the two reads on purpose: a CreateInstance that overwrote _instance would
        // make them differ.
        createInstance.Invoke(null, null);
        var again = getInstance.Invoke(null, null);

        Assert.IsType(type, first);
        Assert.Same(first, again);
        Assert.Empty(type.GetConstructors(BindingFlags.Instance | BindingFlags.Public));
    }
}
