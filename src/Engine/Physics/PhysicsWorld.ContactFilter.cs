using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ravelmoor.Engine.Core;
using JWorld = Jitter2.World;

namespace Ravelmoor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Sorts the pairs whose bounds overlap before Jitter2's own test: triggers make no collision response, and two
    /// upright boxes get their contact from the exact test (<see cref="UprightBoxes"/>), registered here. Only the rest
    /// go on to Jitter2's general test. Called on Jitter2's worker threads when the step is threaded: it reads the
    /// bodies and writes only through Jitter2's contact registration, which is safe there.
    /// <para>When Jitter2 steps on the calling thread and the world has simulation threads, the exact test is worked
    /// out ahead, on those threads, for the pairs the last step met (a crowd's pairs change little from one step to the
    /// next), from the bodies as the step will find them; Jitter2 then meets the pairs one by one in its own order and
    /// each takes its result, registering it as before. A pair the last step did not meet is tested then and there. A
    /// result is what the test gives at that moment either way, so the step is the same. A touching pair's contact is
    /// looked up ahead too when it exists (Jitter2's table read without its locks, which nothing writes between
    /// steps); one still to be made is made at registration, in Jitter2's order.</para>
    /// </summary>
    private sealed class ContactFilter(JWorld jitter) : IBroadPhaseFilter
    {
        public bool Exact = true;

        /// <summary>Whether the step now running is threaded (set before each step).</summary>
        public bool Threaded;

        // The pairs met in this step so far (in Jitter2's order), for the next step to work out ahead.
        private ColliderShape[] _metA = new ColliderShape[256], _metB = new ColliderShape[256];
        private int _met;

        // The pairs worked out ahead for this step, and where Jitter2's order has reached in them.
        private ColliderShape[] _aheadA = new ColliderShape[256], _aheadB = new ColliderShape[256];
        private Outcome[] _outcomes = new Outcome[256];
        private int _ahead, _cursor;
        private AheadWork? _work;

        /// <summary>How far ahead in the last step's pairs a pair is looked for (the pairs between were parted since).</summary>
        private const int Lookahead = 8;

        /// <summary>Pairs of last step found ahead and taken by this one (for tests and diagnostics).</summary>
        public long TakenAhead { get; private set; }

        /// <summary>Touching pairs whose existing contact was found ahead too (for tests and diagnostics).</summary>
        public long FoundAhead { get; private set; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
                return !(proxyA is ColliderShape x && x.Owner.AppliedTrigger) && !(proxyB is ColliderShape y && y.Owner.AppliedTrigger);
            if (a.Owner.AppliedTrigger || b.Owner.AppliedTrigger) return false;
            if (!Exact) return true;
            if (!Threaded) Remember(a, b);
            if (_ahead > 0 && TakeAhead(a, b, out int k)) return !Apply(in _outcomes[k]);
            Decide(a, b, out var outcome);
            return !Apply(in outcome);
        }

        /// <summary>Works out, on the world's simulation threads, the pairs the last step met, for the step about to
        /// run; nothing when the step is threaded (the filter then runs on Jitter2's threads) or the world has no
        /// threads of its own.</summary>
        public void PrepareStep(Core.World world)
        {
            _ahead = 0;
            _cursor = 0;
            int met = _met;
            _met = 0;
            if (Threaded || !Exact || world.SimulationThreads <= 1 || met == 0) return;
            (_aheadA, _metA) = (_metA, _aheadA);
            (_aheadB, _metB) = (_metB, _aheadB);
            if (_outcomes.Length < _aheadA.Length) Array.Resize(ref _outcomes, _aheadA.Length);
            _ahead = met;
            _work ??= new AheadWork(this, jitter);
            world.ForRanges(_work, met, 64);
        }

        private void Remember(ColliderShape a, ColliderShape b)
        {
            if (_met == _metA.Length)
            {
                Array.Resize(ref _metA, _met * 2);
                Array.Resize(ref _metB, _met * 2);
            }
            _metA[_met] = a;
            _metB[_met] = b;
            _met++;
        }

        /// <summary>The pair's place in the pairs worked out ahead, if it is there: at the cursor (Jitter2 meets the
        /// pairs it keeps in the same order step after step), or a few further on when pairs of the last step have
        /// parted since. A pair that is new in this step leaves the cursor where it is.</summary>
        private bool TakeAhead(ColliderShape a, ColliderShape b, out int k)
        {
            int end = Math.Min(_ahead, _cursor + Lookahead);
            for (k = _cursor; k < end; k++)
            {
                if (!ReferenceEquals(_aheadA[k], a) || !ReferenceEquals(_aheadB[k], b)) continue;
                _cursor = k + 1;
                TakenAhead++;
                return true;
            }
            return false;
        }

        private enum Verdict : byte
        {
            /// <summary>Not two upright boxes: Jitter2's general test.</summary>
            General,
            /// <summary>Nothing to register (apart, or no body that moves).</summary>
            None,
            /// <summary>Touching: the manifold is registered.</summary>
            Touching,
        }

        private struct Outcome
        {
            public Verdict Verdict;
            /// <summary>Neither body turns: one point at the middle of the touching area.</summary>
            public bool OnePoint;
            public ColliderShape A, B;
            /// <summary>The pair's contact when it was looked up ahead and already existed; else null, found or made
            /// when registering (new contacts are made in Jitter2's order).</summary>
            public Arbiter? Arbiter;
            public UprightBoxes.Manifold Manifold;
        }

        /// <summary>The exact test of two upright boxes as the bodies now stand; reads the bodies, writes nothing.</summary>
        private static void Decide(ColliderShape a, ColliderShape b, out Outcome outcome)
        {
            outcome = default;
            if (a.BoxHalf.X <= 0f || b.BoxHalf.X <= 0f) return;
            // Jitter2's order: the lower shape id first, its body first.
            if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
            var bodyA = a.RigidBody;
            var bodyB = b.RigidBody;
            // Swept bodies keep Jitter2's path, which also tests them along their motion.
            if (bodyA.EnableCcd || bodyB.EnableCcd) return;
            ref var da = ref bodyA.Data;
            ref var db = ref bodyB.Data;
            // What Jitter2 skips: two sleeping bodies, and pairs with no dynamic body.
            if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic))
            {
                outcome.Verdict = Verdict.None;
                return;
            }
            if (!Place(a, in da, out var boxA) || !Place(b, in db, out var boxB)) return;
            outcome.Verdict = UprightBoxes.Collide(in boxA, in boxB, out outcome.Manifold) ? Verdict.Touching : Verdict.None;
            outcome.OnePoint = !CanTurn(in da) && !CanTurn(in db);
            outcome.A = a;
            outcome.B = b;
        }

        /// <summary>Registers what the exact test found; false leaves the pair to Jitter2.</summary>
        private bool Apply(in Outcome o)
        {
            if (o.Verdict == Verdict.General) return false;
            if (o.Verdict == Verdict.None) return true;
            ref readonly var m = ref o.Manifold;
            JVector normal = m.Normal;
            var arbiter = o.Arbiter;
            if (arbiter is null) jitter.GetOrCreateArbiter(o.A.ShapeId, o.B.ShapeId, o.A.RigidBody, o.B.RigidBody, out arbiter);
            else FoundAhead++;
            if (o.OnePoint)
            {
                // Neither body turns: where on the touching area the push acts changes nothing, so one point at its
                // middle, as deep as the overlap, does the whole manifold's work at a quarter of the solver's cost.
                var onA = Vector3.Zero;
                for (int i = 0; i < m.Count; i++) onA += m.OnA[i];
                onA /= m.Count;
                Add(arbiter, onA, onA - m.Normal * m.Depth, in normal);
                return true;
            }
            for (int i = 0; i < m.Count; i++) Add(arbiter, m.OnA[i], m.OnB[i], in normal);
            return true;
        }

        private void Add(Arbiter arbiter, JVector p1, JVector p2, in JVector normal)
        {
            if (Threaded)
            {
                jitter.RegisterContact(arbiter, in p1, in p2, in normal);
                return;
            }
            // On one thread nothing else touches the contact store: the registration's two locks are skipped and its
            // two steps done directly.
            ref var data = ref arbiter.Handle.Data;
            data.ResetMode();
            data.AddContact(in p1, in p2, in normal);
        }

        private static bool CanTurn(in RigidBodyData d) =>
            d.MotionType == MotionType.Dynamic && (d.AllowedMotion & MotionAxes.Angular) != 0;

        private static bool Place(ColliderShape s, in RigidBodyData d, out UprightBoxes.Box box)
        {
            var q = (Quaternion)d.Orientation;
            var at = (Vector3)d.Position;
            if (s.Offset != Vector3.Zero) at += Vector3.Transform(s.Offset, q);
            if (s.Turned) q *= s.Turn;
            return UprightBoxes.TryPlace(at, q, s.BoxHalf, out box);
        }

        /// <summary>The pairs of the last step tested ahead. A pair whose shape has left the world since is left out
        /// (Jitter2 will not meet it, and its body may be gone).</summary>
        private sealed class AheadWork(ContactFilter filter, JWorld jitter) : IRangeWork
        {
            // Jitter2's contact table, read without its locks: nothing adds or removes a contact while the work runs
            // (between steps, the stepping thread waiting for it), and the contacts it finds live until the step's end.
            private readonly Dictionary<ArbiterKey, Arbiter>[]? _shards = JitterPools.ArbiterShards(jitter);

            public void Run(int start, int end)
            {
                var proxies = jitter.DynamicTree.Proxies;
                for (int k = start; k < end; k++)
                {
                    var a = filter._aheadA[k];
                    var b = filter._aheadB[k];
                    if (!proxies.Contains(a) || !proxies.Contains(b))
                    {
                        // Never taken: a pair Jitter2 meets has both shapes in the world.
                        filter._aheadA[k] = null!;
                        filter._aheadB[k] = null!;
                        continue;
                    }
                    ref var outcome = ref filter._outcomes[k];
                    Decide(a, b, out outcome);
                    if (outcome.Verdict == Verdict.Touching && _shards is { } shards)
                        JitterPools.TryGetArbiter(shards, outcome.A.ShapeId, outcome.B.ShapeId, out outcome.Arbiter);
                }
            }
        }
    }
}
