using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Lifeline.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lifeline.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // The library starts every body with empty sets of its contacts, its contact partners and its
    // joints, and its island with an empty set of bodies, and grows them the first time the body
    // touches things: every level makes its bodies afresh, so every level's first contacts, a blast's
    // fragments landing in a heap, a ragdoll folding up, allocated in play. The library has no way to
    // size them, so they are sized here, once, when a body joins the world. Capacity changes neither
    // what the sets hold nor the order they give it back in, so play is untouched.

    /// <summary>Contacts and partners a body is made ready for: a fragment in a heap of its fellows.</summary>
    internal const int BodyContactsAhead = 16;

    /// <summary>Partners a body is made ready for: one for each contact and joint, so a ragdoll's pelvis in a heap has many.</summary>
    internal const int BodyPartnersAhead = 32;

    /// <summary>Contacts a piece of level art is made ready for: a floor under a heap of fragments.</summary>
    internal const int StaticContactsAhead = 32;

    /// <summary>Joints a body is made ready for: a ragdoll's spine carries the most.</summary>
    internal const int BodyJointsAhead = 8;

    /// <summary>Bodies an island is made ready for: a hero's ragdoll, his capsule, the rope end and a friend.</summary>
    internal const int IslandBodiesAhead = 48;

    /// <summary>
    /// Whether the library still keeps its per-body sets where <see cref="ReserveLibrarySets"/> looks
    /// for them; a library upgrade that moves them turns this false (and a test red) instead of
    /// bringing the allocations back unnoticed.
    /// </summary>
    internal static bool CanReserveLibrarySets => LibraryInternals.BodySets;

    // The library puts a body to sleep at the start of a step by how long it has lain still, before
    // it looks at a velocity just given; waking it only when asleep leaves that clock running.

    /// <summary>
    /// Counts a body as having just moved, so the next step does not put it to sleep for the time it
    /// lay still; a library that no longer keeps the clock there leaves waking as it was (and the
    /// flick-after-waiting rescue test fails) rather than failing every wake.
    /// </summary>
    internal static void RestartRestClock(JBody body)
    {
        if (LibraryInternals.RestClock)
        {
            LibraryInternals.RestClockOf(body) = 0f;
        }
    }

    /// <summary>Entries each of the world's working lists is made ready for.</summary>
    internal const int WorldEntriesAhead = PairsAhead * 2;

    /// <summary>
    /// Nodes the broad phase's tree can take back before its list of free nodes grows: two for each
    /// shape that leaves (its leaf and the branch above it), so a hero's ragdoll switched off at the
    /// win, or a blast's pieces of level art going, grew it in play.
    /// </summary>
    internal const int TreeNodesFreedAhead = 256;

    /// <summary>
    /// Shapes the broad phase can find leaving their boxes in one step before its list of them grows:
    /// level 15's blast sends its fragments and the hero's parts out of theirs at once.
    /// </summary>
    internal const int TreeProxiesMovedAhead = 256;

    private void ReserveLibraryLists()
    {
        EnsureCapacity(LibraryInternals.FreeNodesOf(_world.DynamicTree), TreeNodesFreedAhead);
        EnsureCapacity(LibraryInternals.MovedProxiesOf(_world.DynamicTree), TreeProxiesMovedAhead);
        FillArbiterPool();
        FillIslandPool();
        FillSweepQueries();
        foreach (string list in LibraryInternals.WorldLists)
        {
            EnsureCapacity(LibraryInternals.FieldOf(_world, list), WorldEntriesAhead);
        }
        // The live pairs are spread over the shards of a dictionary by their keys' hashes; each shard
        // gets room for twice its even share, as hashes do not spread evenly.
        if (LibraryInternals.PairShardsOf(_world) is Array shards && shards.Length > 0)
        {
            int share = 2 * WorldEntriesAhead / shards.Length + 1;
            foreach (var shard in shards)
            {
                EnsureCapacity(shard, share);
            }
        }
    }

    /// <summary>
    /// Fills the library's pool of pair records: it makes one for each pair of shapes that comes
    /// close and takes it back when they part, so a heap bigger than any before it made new ones.
    /// </summary>
    private void FillArbiterPool()
    {
        if (!LibraryInternals.ArbiterPool)
        {
            return;
        }
        var pool = LibraryInternals.ArbiterPoolOf(_world);
        pool.EnsureCapacity(WorldEntriesAhead);
        while (pool.Count < WorldEntriesAhead)
        {
            pool.Push(new Arbiter());
        }
    }

    /// <summary>Islands the library's pool holds ahead: a blast's fragments each become one as they part.</summary>
    internal const int IslandsAhead = 96;

    /// <summary>
    /// Fills the library's pool of islands: bodies that part are each given one from it, and a world
    /// with more islands apart than ever before made new ones.
    /// </summary>
    private void FillIslandPool()
    {
        if (!LibraryInternals.IslandPool)
        {
            return;
        }
        var pool = LibraryInternals.IslandPoolOf(_world);
        pool.EnsureCapacity(IslandsAhead);
        while (pool.Count < IslandsAhead)
        {
            var island = new Island();
            LibraryInternals.MembersOf(island).EnsureCapacity(BodyContactsAhead);
            pool.Push(island);
        }
    }

    /// <summary>Fast bodies' shapes the library's sweep queries are made ready for, and hits per query.</summary>
    internal const int SweptShapesAhead = 64;

    internal const int SweepHitsAhead = 16;

    /// <summary>
    /// Fills the library's sweep queries, one per shape of a fast body, each with its list of hits:
    /// it makes them as more shapes or more hits than ever come along, a blast's fragments flying
    /// into each other.
    /// </summary>
    private void FillSweepQueries()
    {
        if (LibraryInternals.SweepQueriesOf(_world) is not System.Collections.IList queries)
        {
            return;
        }
        while (queries.Count < SweptShapesAhead && LibraryInternals.NewSweepQuery(_world) is { } made)
        {
            EnsureCapacity(made.Hits, SweepHitsAhead);
            queries.Add(made.Query);
        }
    }

    /// <summary>Bodies the library's search for an island's halves is made ready for, on each side.</summary>
    internal const int IslandSearchAhead = 256;

    /// <summary>Tree nodes the library's queries are made ready to keep in hand at once.</summary>
    internal const int TreeQueryAhead = 256;

    /// <summary>
    /// The library keeps some working memory per thread and makes it the first time the thread needs
    /// it: the lists that split an island in two (a friend let go at the win, a crate's pieces
    /// parting), the stack of a query of its tree, and the polytope it measures deep overlaps with
    /// (a fragment pressed into the floor). Each was a one-off allocation somewhere in the first play
    /// of a run. They are made on the thread that makes the world, and again on the first step or
    /// question from another: a window makes its world on a loading thread and plays it on its own.
    /// </summary>
    private void PrepareThreadScratch()
    {
        int thread = Environment.CurrentManagedThreadId;
        if (thread == _scratchThread)
        {
            return;
        }
        _scratchThread = thread;
        foreach (string name in LibraryInternals.IslandSearchLists)
        {
            EnsureCapacity(LibraryInternals.ThreadScratch(name), IslandSearchAhead);
        }
        // The library takes bodies, shapes and joints out of its lists with the runtime's comparers.
        RuntimeCaches.PrepareComparer(typeof(JBody));
        RuntimeCaches.PrepareComparer(typeof(Jitter2.Collision.Shapes.RigidBodyShape));
        RuntimeCaches.PrepareComparer(typeof(Constraint));
        RuntimeCaches.PrepareComparer(typeof(Island));
        RuntimeCaches.PrepareComparer(typeof(Arbiter));
        EnsureCapacity(LibraryInternals.TreeQueryStack(), TreeQueryAhead);
        // A box sunk deep into another: the overlap is measured on the polytope, which makes it.
        var a = new Jitter2.Collision.Shapes.BoxShape(1f);
        var b = new Jitter2.Collision.Shapes.BoxShape(0.5f);
        var turned = Jitter2.LinearMath.JQuaternion.CreateRotationZ(0.3f);
        var identity = Jitter2.LinearMath.JQuaternion.Identity;
        var zero = Jitter2.LinearMath.JVector.Zero;
        var near = new Jitter2.LinearMath.JVector(0.05f, 0.1f, 0f);
        NarrowPhase.MprEpa(a, b, identity, turned, zero, near, out _, out _, out _, out _);
        NarrowPhase.Collision(a, b, identity, turned, zero, near, out _, out _, out _, out _);
        NarrowPhase.Distance(a, b, identity, turned, zero, near + new Jitter2.LinearMath.JVector(3f, 0f, 0f), out _, out _, out _, out _);
    }

    /// <summary>The thread this world last made the library's working memory ready on.</summary>
    private int _scratchThread = -1;

    private static void EnsureCapacity(object? collection, int capacity) => LibraryInternals.EnsureCapacity(collection, capacity);

    /// <summary>Sizes a new body's sets, and its island's, for the contacts of play.</summary>
    private static void ReserveLibrarySets(JBody body, int contacts = BodyContactsAhead)
    {
        if (!LibraryInternals.BodySets)
        {
            return;
        }
        LibraryInternals.ContactsOf(body).EnsureCapacity(contacts);
        var partners = LibraryInternals.PartnersOf(body);
        if (partners.Capacity < BodyPartnersAhead)
        {
            partners.Capacity = BodyPartnersAhead;
        }
        LibraryInternals.JointsOf(body).EnsureCapacity(BodyJointsAhead);
        var island = LibraryInternals.IslandOf(body);
        if (island != null)
        {
            LibraryInternals.MembersOf(island).EnsureCapacity(IslandBodiesAhead);
        }
    }
}
