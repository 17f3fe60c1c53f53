using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Lifeline.Platform.Physics;

/// <summary>
/// Every private member of the physics library the world reaches into, by name, in one place: the
/// sets and pools it sizes ahead so play allocates nothing, the rest clock it restarts on a wake, and
/// what its sweep filter needs to know of a step. The library does not promise any of these, so
/// each is listed in <see cref="All"/> with what it must be; <see cref="Problems"/> names every one a
/// library update moved or changed (a test keeps that list empty), and each use below is guarded by
/// its group's flag, so a missing member costs an allocation or a skipped shortcut, never a crash.
/// </summary>
internal static class LibraryInternals
{
    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags Shared = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    internal enum Kind
    {
        Field,
        StaticProperty,
        Method,
        StaticMethod,
    }

    /// <summary>
    /// A member reached by name: on <paramref name="Owner"/> (null when the owner type itself is
    /// reached by <paramref name="OwnerName"/> and is gone), of <paramref name="Type"/> (its field,
    /// property or return type; null to take any), and, when <paramref name="Sized"/>, a collection
    /// with <c>EnsureCapacity(int)</c>.
    /// </summary>
    internal readonly record struct Reach(Type? Owner, string OwnerName, string Name, Kind Kind, Type? Type = null, bool Sized = false);

    private static readonly Type? IslandHelper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");

    /// <summary>The world's sweep query: one per shape of a fast body, each with its list of hits.</summary>
    internal static readonly Type? SweepQuery = typeof(JWorld).GetNestedType("CcdQuery", Inside);

    /// <summary>The world's own working lists that the world sizes for a level's busiest step.</summary>
    internal static readonly string[] WorldLists =
    {
        "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "handleToIsland",
        "dispatchArbiters", "retiredArbiters", "ccdBodies", "ccdBodySet", "ccdShapes", "ccdContacts", "ccdPairs",
        "deferredArbiters", "brokenArbiters", "inactivateIslands",
    };

    internal static readonly string[] IslandSearchLists = { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" };

    private static Reach Body(string name, Type type) => new(typeof(JBody), "Jitter2.Dynamics.RigidBody", name, Kind.Field, type);

    private static Reach World(string name, Type? type = null, bool sized = false) => new(typeof(JWorld), "Jitter2.World", name, Kind.Field, type, sized);

    private static Reach Tree(string name, Kind kind = Kind.Field) => new(typeof(DynamicTree), "Jitter2.Collision.DynamicTree", name, kind, null, true);

    // Each group is what one use needs; a use goes ahead only when all of its group is there.
    internal static readonly Reach[] BodySetsReach =
    {
        Body("InternalContacts", typeof(HashSet<Arbiter>)),
        Body("InternalConnections", typeof(List<JBody>)),
        Body("InternalConstraints", typeof(HashSet<Constraint>)),
        Body("InternalIsland", typeof(Island)),
        new(typeof(Island), "Jitter2.Dynamics.Island", "InternalBodies", Kind.Field, typeof(HashSet<JBody>)),
    };

    internal static readonly Reach[] RestClockReach = { Body("InternalSleepTime", typeof(float)) };

    internal static readonly Reach[] ArbiterPoolReach = { World("arbiterPool", typeof(Stack<Arbiter>)) };

    internal static readonly Reach[] IslandPoolReach = { World("islandPool", typeof(Stack<Island>)) };

    internal static readonly Reach[] SweepQueriesReach =
    {
        new(SweepQuery, "Jitter2.World+CcdQuery", "Hits", Kind.Field, null, true),
        new(SweepQuery, "Jitter2.World+CcdQuery", ".ctor(World)", Kind.Method),
        World("ccdQueries", null),
    };

    internal static readonly Reach[] SweepsReach =
    {
        new(typeof(JWorld), "Jitter2.World", "get_IsDiscoveringCcdContacts", Kind.Method, typeof(bool)),
        new(typeof(JWorld), "Jitter2.World", "AngularExtent", Kind.StaticMethod, typeof(float)),
        World("timeStep", typeof(Jitter2.TimeStep)),
    };

    /// <summary>The lists sized by name: a missing one is only left unsized.</summary>
    internal static readonly Reach[] SizedListsReach = WorldLists.Select(n => World(n, null, true))
        .Concat(new[]
        {
            Tree("freeNodes"),
            Tree("movedProxies"),
            Tree("QueryStack", Kind.StaticProperty),
            World("arbiters"),
            new(typeof(JWorld).GetField("arbiters", Inside)?.FieldType, "Jitter2.World.arbiters", "dictionaries", Kind.Field, null),
        })
        .Concat(IslandSearchLists.Select(n => new Reach(IslandHelper, "Jitter2.Collision.IslandHelper", n, Kind.StaticProperty, null, true)))
        .ToArray();

    /// <summary>Every member reached by name.</summary>
    internal static IEnumerable<Reach> All =>
        BodySetsReach.Concat(RestClockReach).Concat(ArbiterPoolReach).Concat(IslandPoolReach)
            .Concat(SweepQueriesReach).Concat(SweepsReach).Concat(SizedListsReach);

    internal static readonly bool BodySets = AllThere(BodySetsReach);
    internal static readonly bool RestClock = AllThere(RestClockReach);
    internal static readonly bool ArbiterPool = AllThere(ArbiterPoolReach);
    internal static readonly bool IslandPool = AllThere(IslandPoolReach) && BodySets;
    internal static readonly bool SweepQueries = AllThere(SweepQueriesReach);
    internal static readonly bool Sweeps = AllThere(SweepsReach);

    private static bool AllThere(Reach[] group)
    {
        for (int i = 0; i < group.Length; i++)
        {
            if (Problem(group[i]) != null)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>One line for each reached member that is not there as it must be; empty when all are.</summary>
    internal static List<string> Problems() => All.Select(Problem).OfType<string>().ToList();

    /// <summary>What is wrong with one reach, naming the member; null when it is there as it must be.</summary>
    internal static string? Problem(Reach r)
    {
        string where = $"{r.OwnerName}.{r.Name}";
        if (r.Owner == null)
        {
            return $"{where}: the library no longer has {r.OwnerName}";
        }
        Type? found;
        switch (r.Kind)
        {
            case Kind.Field:
                found = r.Owner.GetField(r.Name, Inside)?.FieldType;
                break;
            case Kind.StaticProperty:
                found = r.Owner.GetProperty(r.Name, Shared)?.PropertyType;
                break;
            case Kind.Method when r.Name.StartsWith(".ctor(", StringComparison.Ordinal):
                return r.Owner.GetConstructor(Inside, null, new[] { typeof(JWorld) }, null) == null ? $"{where}: no such constructor" : null;
            case Kind.Method:
                found = r.Owner.GetMethod(r.Name, Inside, Type.EmptyTypes)?.ReturnType;
                break;
            default:
                found = r.Owner.GetMethod(r.Name, Shared)?.ReturnType;
                break;
        }
        if (found == null)
        {
            return $"{where}: no such {r.Kind switch { Kind.Field => "field", Kind.StaticProperty => "static property", _ => "method" }}";
        }
        if (r.Type != null && found != r.Type)
        {
            return $"{where}: is {found.Name}, not {r.Type.Name}";
        }
        if (r.Sized && found.GetMethod("EnsureCapacity", Inside, new[] { typeof(int) }) == null)
        {
            return $"{where}: {found.Name} has no EnsureCapacity(int)";
        }
        return null;
    }

    // Bound once by the runtime: reading a field through reflection builds a faster reader of its
    // own after some calls, and that would be an allocation in the middle of play.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<JBody> PartnersOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    internal static extern ref HashSet<Constraint> JointsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    internal static extern ref Island IslandOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    internal static extern ref HashSet<JBody> MembersOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    internal static extern ref float RestClockOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    internal static extern ref Stack<Arbiter> ArbiterPoolOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Island> IslandPoolOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    internal static extern bool IsSweeping(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "AngularExtent")]
    internal static extern float SweptExtent(JWorld world, RigidBodyShape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "timeStep")]
    internal static extern ref Jitter2.TimeStep StepOf(JWorld world);

    /// <summary>A private field's value by name, for the sizing done once when a world is made; null when gone.</summary>
    internal static object? FieldOf<TOwner>(TOwner owner, string name) where TOwner : class =>
        typeof(TOwner).GetField(name, Inside)?.GetValue(owner);

    internal static object? FieldOf(object? owner, string name) => owner?.GetType().GetField(name, Inside)?.GetValue(owner);

    /// <summary>The broad phase's list of free nodes.</summary>
    internal static object? FreeNodesOf(DynamicTree tree) => FieldOf(tree, "freeNodes");

    /// <summary>The broad phase's list of shapes that left their boxes this step.</summary>
    internal static object? MovedProxiesOf(DynamicTree tree) => FieldOf(tree, "movedProxies");

    /// <summary>The shards of the world's dictionary of live pairs.</summary>
    internal static object? PairShardsOf(JWorld world) => FieldOf(FieldOf(world, "arbiters"), "dictionaries");

    /// <summary>The world's list of sweep queries.</summary>
    internal static object? SweepQueriesOf(JWorld world) => FieldOf(world, "ccdQueries");

    /// <summary>The stack a query of the broad phase's tree keeps its nodes in, one per thread.</summary>
    internal static object? TreeQueryStack() => ThreadScratch("QueryStack");

    /// <summary>Makes a library collection ready for <paramref name="capacity"/> entries; nothing when it is gone or cannot be sized.</summary>
    internal static void EnsureCapacity(object? collection, int capacity) =>
        collection?.GetType().GetMethod("EnsureCapacity", Inside, new[] { typeof(int) })?.Invoke(collection, new object[] { capacity });

    /// <summary>A private static property's value by name (the library's per-thread working memory); null when gone.</summary>
    internal static object? ThreadScratch(string name) =>
        (name == "QueryStack" ? typeof(DynamicTree) : IslandHelper)?.GetProperty(name, Shared)?.GetValue(null);

    /// <summary>A new sweep query of <paramref name="world"/>, with its list of hits; null when the library has none.</summary>
    internal static (object Query, object? Hits)? NewSweepQuery(JWorld world)
    {
        if (!SweepQueries)
        {
            return null;
        }
        var query = Activator.CreateInstance(SweepQuery!, Inside, null, new object[] { world }, null);
        return query == null ? null : (query, FieldOf(query, "Hits"));
    }
}
