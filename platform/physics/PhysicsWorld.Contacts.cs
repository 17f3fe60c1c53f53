/*
 * Turns what the physics library finds in a step into begin, continue and end reports for
 * components. FilterPair settles trigger overlaps itself and lists them in _triggerHits;
 * CollectContacts merges that list with the library's contacts into live pairs, one for any two
 * colliders, and derives the reports. DispatchContacts sends them and only then returns ended
 * pairs to the pools, so it belongs between one CollectContacts and the next. _pairs and _pairList
 * hold the same pairs and must change together.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Two colliders in contact, kept from the first touch until the end report is sent, then
    /// pooled and reused.
    /// </summary>
    private sealed class Pair
    {
        /// <summary>
        /// A has the lower Order of the two, whichever way round the library named them.
        /// </summary>
        public Collider A = null!;
        public Collider B = null!;
        public long Key;
        /// <summary>
        /// Set when the pair is made and kept for its life, even if a later touch is of the other
        /// sort.
        /// </summary>
        public bool Trigger;
        /// <summary>
        /// Cleared at the start of each collection and set again by Touch; a pair left unseen ends,
        /// unless it is a trigger pair at rest.
        /// </summary>
        public bool Seen;
        /// <summary>
        /// Whether the begin report has been queued; a pair that dies before that ends without a
        /// report.
        /// </summary>
        public bool Begun;
        /// <summary>
        /// Each side's view of the contact; both stay null for a trigger pair.
        /// </summary>
        public Collision? ForA;
        public Collision? ForB;
    }

    private enum ReportKind : byte
    {
        Begin,
        Continue,
        End,
    }

    /// <summary>
    /// Refers to the pair rather than copying it, so a pair must stay out of the pool until its
    /// reports are sent.
    /// </summary>
    private readonly record struct Report(Pair Pair, ReportKind Kind);

    // Sized for a level's busiest moment (a blast's fragments all touching at once), so the
    // contacts of play never grow them.
    private const int PairsAhead = 256;

    // A step's trigger overlaps: the hero's parts in a zone, a heap of pieces in a kill zone. Levels
    // reach more than 64 in one step, and growing the list then was the step's one allocation.
    private readonly List<(Collider A, Collider B)> _triggerHits = new(256);
    private readonly Dictionary<long, Pair> _pairs = new(PairsAhead);
    private readonly List<Pair> _pairList = new(PairsAhead);
    private readonly Stack<Pair> _pairPool = new(PairsAhead);
    private readonly Stack<Collision> _collisionPool = new(PairsAhead * 2);
    private readonly List<Report> _reports = new(PairsAhead);
    private readonly List<Pair> _ended = new(PairsAhead);

    private void FillContactPools()
    {
        // A collision pair takes two Collision objects, one for each side, so 256 pairs need 512.
        for (int i = 0; i < PairsAhead; i++)
        {
            _pairPool.Push(new Pair());
            _collisionPool.Push(new Collision());
            _collisionPool.Push(new Collision());
        }
    }

    /// <summary>Live contact pairs (triggers and collisions); for tools and tests.</summary>
    public int ContactPairCount => _pairList.Count;

    /// <summary>Called by the library for every pair of shapes whose bounds overlap, every step.</summary>
    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderOf(proxyA);
        var b = ColliderOf(proxyB);
        if (a == null || b == null)
        {
            // A proxy with no collider of ours is left to the library to handle.
            return true;
        }
        // Colliders with the same host, such as several parts of one body, never meet each other.
        if (a.Host == b.Host || !LayersCollide(a.CachedLayer, b.CachedLayer))
        {
            return false;
        }
        if (!a.IsTrigger && !b.IsTrigger)
        {
            // The flag is tested first because IsSweeping reaches a private library member that
            // may be gone. Outside a sweep every solid pair passes.
            return !LibraryInternals.Sweeps || !LibraryInternals.IsSweeping(_world) || SweepMayHit(a, b);
        }
        if (a.HostBody == null && b.HostBody == null)
        {
            return false;
        }
        var sa = a.Shape!;
        var sb = b.Shape!;
        var ha = a.Host!;
        var hb = b.Host!;
        // Returning false keeps the library from making contacts for a trigger, so nothing would
        // push back; the overlap therefore has to be tested here.
        if (NarrowPhase.Overlap(sa, sb, ha.Orientation, hb.Orientation, ha.Position, hb.Position))
        {
            _triggerHits.Add((a, b));
        }
        return false;
    }

    /// <summary>
    /// Puts the lower Order in the high 32 bits, so both argument orders give one key: Orders 7 and
    /// 3 give (3 &lt;&lt; 32) | 7 = 12884901895. Sorting by key thus sorts by A's Order, then B's.
    /// </summary>
    private static long KeyOf(Collider a, Collider b) =>
        a.Order < b.Order ? ((long)a.Order << 32) | (uint)b.Order : ((long)b.Order << 32) | (uint)a.Order;

    /// <summary>
    /// Finds or makes the pair and marks it seen. Repeated touches in a step return the same pair,
    /// so duplicate hits do no harm.
    /// </summary>
    private Pair Touch(Collider a, Collider b, bool trigger)
    {
        long key = KeyOf(a, b);
        if (!_pairs.TryGetValue(key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            if (a.Order > b.Order)
            {
                (a, b) = (b, a);
            }
            p.A = a;
            p.B = b;
            p.Key = key;
            p.Trigger = trigger;
            p.Begun = false;
            if (!trigger)
            {
                p.ForA = RentCollision(a, b);
                p.ForB = RentCollision(b, a);
            }
            _pairs.Add(key, p);
            InsertSorted(p);
        }
        p.Seen = true;
        return p;
    }

    /// <summary>
    /// Resets what the last user left, since a pooled object still holds its old points and
    /// velocity.
    /// </summary>
    private Collision RentCollision(Collider self, Collider other)
    {
        var c = _collisionPool.Count > 0 ? _collisionPool.Pop() : new Collision();
        c.ThisCollider = self;
        c.Collider = other;
        c.Contacts.Clear();
        c.RelativeVelocity = Vector3.Zero;
        return c;
    }

    /// <summary>
    /// Binary search for the first key not below the new one: among 10, 20, 30, key 25 goes in at
    /// index 2. Touch inserts only after a dictionary miss, so keys are unique.
    /// </summary>
    private void InsertSorted(Pair p)
    {
        int lo = 0;
        int hi = _pairList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_pairList[mid].Key < p.Key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        _pairList.Insert(lo, p);
    }

    private void CollectContacts()
    {
        for (int i = 0; i < _pairList.Count; i++)
        {
            _pairList[i].Seen = false;
        }
        for (int i = 0; i < _triggerHits.Count; i++)
        {
            var (a, b) = _triggerHits[i];
            // A collider may have left the world since its overlap was listed.
            if (a.InWorld && b.InWorld)
            {
                Touch(a, b, trigger: true);
            }
        }
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // An entry with none of its contact points in use is not a touch.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
            {
                continue;
            }
            if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2))
            {
                continue;
            }
            if (c1.IsTrigger || c2.IsTrigger)
            {
                continue;
            }
            var p = Touch(c1, c2, trigger: false);
            // A pair begun as a trigger has no Collision objects to fill. Touch has still marked
            // it seen, so it lives on as a trigger pair.
            if (p.Trigger)
            {
                continue;
            }
            FillContacts(p, c1, ref cd);
        }
        _reports.Clear();
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            // The library skips pairs whose bodies all sleep; such a pair has not moved, so it still touches.
            if (!p.Seen && p.Trigger && p.A.InWorld && p.B.InWorld && Asleep(p.A) && Asleep(p.B))
            {
                p.Seen = true;
            }
            bool alive = p.Seen && p.A.InWorld && p.B.InWorld;
            if (!alive)
            {
                if (p.Begun)
                {
                    _reports.Add(new Report(p, ReportKind.End));
                }
                // Removal waits until the loop is over, so that the indices into _pairList hold.
                _ended.Add(p);
            }
            else if (!p.Begun)
            {
                p.Begun = true;
                _reports.Add(new Report(p, ReportKind.Begin));
            }
            else
            {
                _reports.Add(new Report(p, ReportKind.Continue));
            }
        }
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _ended[i];
            _pairs.Remove(p.Key);
            _pairList.Remove(p);
        }
        // Triggers report before collisions; the sort keeps each group in key order.
        _reports.Sort(static (x, y) => x.Pair.Trigger != y.Pair.Trigger ? (x.Pair.Trigger ? -1 : 1) : x.Pair.Key.CompareTo(y.Pair.Key));
    }

    /// <summary>
    /// A collider without a body counts as asleep, so a resting body in a fixed zone keeps its
    /// contact.
    /// </summary>
    private static bool Asleep(Collider c) => c.HostBody?.JBody is not { IsActive: true };

    /// <summary>
    /// Replaces the points of the last fill. A pair that is no longer seen is not refilled, so its
    /// end report carries the last known points and velocities.
    /// </summary>
    private static void FillContacts(Pair p, Collider first, ref ContactData cd)
    {
        var forA = p.ForA!;
        var forB = p.ForB!;
        forA.Contacts.Clear();
        forB.Contacts.Clear();
        var h1 = cd.Body1.Data.Position.ToNumerics();
        var h2 = cd.Body2.Data.Position.ToNumerics();
        // The library's normal is the way its positive impulse pushes the second body, so it points from
        // the first shape towards the second; A's normal points from B towards A.
        bool firstIsA = first == p.A;
        AddPoint(forA, forB, cd.UsageMask & ContactData.MaskContact0, ref cd.Contact0, h1, h2, firstIsA);
        AddPoint(forA, forB, cd.UsageMask & ContactData.MaskContact1, ref cd.Contact1, h1, h2, firstIsA);
        AddPoint(forA, forB, cd.UsageMask & ContactData.MaskContact2, ref cd.Contact2, h1, h2, firstIsA);
        AddPoint(forA, forB, cd.UsageMask & ContactData.MaskContact3, ref cd.Contact3, h1, h2, firstIsA);
        var va = p.A.HostBody?.Velocity ?? Vector3.Zero;
        var vb = p.B.HostBody?.Velocity ?? Vector3.Zero;
        // Bodiless sides count as still. With A at 2 and B at -1 along x, A is told -3 and B is
        // told 3.
        forA.RelativeVelocity = vb - va;
        forB.RelativeVelocity = va - vb;
    }

    /// <summary>
    /// With n = (0, 1, 0), p1 at height 1.00 and p2 at 0.98, the separation is -0.02 and the shared
    /// point lies at 0.99; if the first shape is A, its normal is (0, -1, 0).
    /// </summary>
    private static void AddPoint(Collision forA, Collision forB, uint used, ref ContactData.Contact c, Vector3 h1, Vector3 h2, bool firstIsA)
    {
        if (used == 0)
        {
            return;
        }
        var p1 = h1 + c.RelativePosition1.ToNumerics();
        var p2 = h2 + c.RelativePosition2.ToNumerics();
        var n = c.Normal.ToNumerics();
        // Negative while the shapes overlap, positive for a contact kept just before they touch.
        float separation = Vector3.Dot(p2 - p1, n);
        var mid = (p1 + p2) * 0.5f;
        var nA = firstIsA ? -n : n;
        forA.Contacts.Add(new ContactPoint(mid, nA, separation));
        forB.Contacts.Add(new ContactPoint(mid, -nA, separation));
    }

    /// <summary>Sends the reports gathered by the last step to the components of both sides.</summary>
    internal void DispatchContacts()
    {
        for (int i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            var p = r.Pair;
            if (p.Trigger)
            {
                SendTrigger(p.A, p.B, r.Kind);
                SendTrigger(p.B, p.A, r.Kind);
            }
            else
            {
                SendCollision(p.A, p.ForA!, r.Kind);
                SendCollision(p.B, p.ForB!, r.Kind);
            }
        }
        _reports.Clear();
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _ended[i];
            // Handlers have seen the end report by now, so the Collision objects may go to another
            // pair.
            if (p.ForA != null)
            {
                _collisionPool.Push(p.ForA);
                _collisionPool.Push(p.ForB!);
            }
            p.ForA = null;
            p.ForB = null;
            // Dropped so that a pooled pair does not keep its colliders alive.
            p.A = null!;
            p.B = null!;
            _pairPool.Push(p);
        }
        _ended.Clear();
    }

    private void SendTrigger(Collider self, Collider other, ReportKind kind) =>
        Send(self, other, kind, RunTrigger, "trigger");

    private void SendCollision(Collider self, Collision c, ReportKind kind) =>
        Send(self, c, kind, RunCollision, "collision");

    private static void RunTrigger(Component comp, Collider other, ReportKind kind)
    {
        switch (kind)
        {
            case ReportKind.Begin:
                comp.RunTriggerBegin(other);
                break;
            case ReportKind.Continue:
                comp.RunTriggerContinue(other);
                break;
            default:
                comp.RunTriggerEnd(other);
                break;
        }
    }

    private static void RunCollision(Component comp, Collision c, ReportKind kind)
    {
        switch (kind)
        {
            case ReportKind.Begin:
                comp.RunCollisionBegin(c);
                break;
            case ReportKind.Continue:
                comp.RunCollisionContinue(c);
                break;
            default:
                comp.RunCollisionEnd(c);
                break;
        }
    }

    /// <summary>A report to the collider's own object and, for a child collider, to its body's object too.</summary>
    private void Send<T>(Collider self, T report, ReportKind kind, Action<Component, T, ReportKind> run, string what)
    {
        var o = self.GameObject;
        SendTo(o, report, kind, run, what);
        // The comparison prevents a second report when the collider sits on the body's own object.
        var body = self.HostBody;
        if (body != null && body.GameObject != o)
        {
            SendTo(body.GameObject, report, kind, run, what);
        }
    }

    /// <summary>
    /// Reports missed while an object or component is inactive are not kept. The pair counts as
    /// begun regardless, so a component enabled in mid-contact first hears a continue.
    /// </summary>
    private void SendTo<T>(GameObject o, T report, ReportKind kind, Action<Component, T, ReportKind> run, string what)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var comp = o.GetComponentAt(i);
            if (!comp.IsActiveAndEnabled)
            {
                continue;
            }
            // Caught for each component, so one that throws does not cost the others their report.
            try
            {
                run(comp, report, kind);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"{comp.GetType().Name} on '{o.Name}' failed in a {what} report: {e}");
            }
        }
    }

    /// <summary>
    /// Forgets all contacts without end reports. The pairs are not pooled, so Touch makes new ones
    /// once the pool runs dry.
    /// </summary>
    private void ClearPairs()
    {
        _pairs.Clear();
        _pairList.Clear();
        _reports.Clear();
        _ended.Clear();
        _triggerHits.Clear();
    }
}
