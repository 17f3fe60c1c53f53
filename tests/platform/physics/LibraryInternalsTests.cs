using System.Reflection;
using System.Runtime.CompilerServices;
using Lifeline.Platform.Physics;
using static Lifeline.Platform.Physics.LibraryInternals;

namespace Lifeline.Tests.Platform.Physics;

/// <summary>
/// The physics library's private members the world reaches into: a library update that renames,
/// moves or retypes one turns this red, naming it, instead of quietly bringing back the allocations
/// or dropping the sweep shortcut that the reach was for.
/// </summary>
public class LibraryInternalsTests
{
    [Fact]
    public void Every_private_member_reached_in_the_library_is_there_as_it_must_be()
    {
        var problems = Problems();
        Assert.True(problems.Count == 0, "the physics library changed under us:\n" + string.Join("\n", problems));
        Assert.True(BodySets && RestClock && ArbiterPool && IslandPool && SweepQueries && Sweeps);
    }

    [Fact]
    public void Every_accessor_reaches_a_member_that_is_checked()
    {
        var checkedNames = All.Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
        var accessors = typeof(LibraryInternals).GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
            .Select(m => m.GetCustomAttribute<UnsafeAccessorAttribute>())
            .OfType<UnsafeAccessorAttribute>()
            .ToList();
        Assert.NotEmpty(accessors);
        Assert.All(accessors, a => Assert.Contains(a.Name!, checkedNames));
    }

    public static TheoryData<string, string, string> Changed() => new()
    {
        // A renamed field, a retyped one, a list that can no longer be sized, a gone owner.
        { "Jitter2.Dynamics.RigidBody", "InternalContactz", "Jitter2.Dynamics.RigidBody.InternalContactz: no such field" },
        { "Jitter2.Dynamics.RigidBody", "InternalConnections:HashSet", "Jitter2.Dynamics.RigidBody.InternalConnections: is List`1, not HashSet`1" },
        { "Jitter2.World", "timeStep:sized", "Jitter2.World.timeStep: TimeStep has no EnsureCapacity(int)" },
        { "", "Hits", "Jitter2.World+Gone.Hits: the library no longer has Jitter2.World+Gone" },
    };

    [Theory]
    [MemberData(nameof(Changed))]
    public void A_changed_member_is_named_with_what_changed(string owner, string name, string expected)
    {
        var type = owner == "" ? null : typeof(Jitter2.World).Assembly.GetType(owner);
        var reach = name.Split(':') switch
        {
            [var n, "HashSet"] => new Reach(type, owner, n, Kind.Field, typeof(HashSet<Jitter2.Dynamics.RigidBody>)),
            [var n, "sized"] => new Reach(type, owner, n, Kind.Field, null, true),
            _ => new Reach(type, owner == "" ? "Jitter2.World+Gone" : owner, name, Kind.Field),
        };
        Assert.Equal(expected, Problem(reach));
    }
}
