using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<RaycastHit> _hitBuffer = new();
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>
    /// The closest collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>; triggers count unless <paramref name="includeTriggers"/> is false. A collider
    /// that holds the ray's origin is not hit. Disabled colliders and those on inactive objects are never hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance, layerMask, includeTriggers)) return false;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_jitter.DynamicTree.RayCast(origin, direction, limit, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape s) return false;
        hit = new RaycastHit(origin + direction * lambda, normal, lambda, s.Owner);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = true) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// Every collider along the ray within <paramref name="maxDistance"/>, nearest first, into <paramref name="results"/>
    /// (cleared first). Same rules as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>.
    /// Returns the number of hits.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = true)
    {
        results.Clear();
        if (!PrepareRay(ref direction, maxDistance, layerMask, includeTriggers)) return 0;
        JVector o = origin, d = direction;
        _candidates.Clear();
        if (float.IsFinite(maxDistance))
        {
            // A short ray is best found through the box around its segment.
            var end = origin + direction * maxDistance;
            var box = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
            _jitter.DynamicTree.Query(_candidates, in box);
        }
        else
        {
            _jitter.DynamicTree.Query(_candidates, in o, in d);
        }
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || !RayPre(s)) continue;
            if (!s.RayCast(in o, in d, out var normal, out var lambda)) continue;
            if (lambda > maxDistance || normal.LengthSquared() == 0f) continue;
            Insert(results, new RaycastHit(origin + direction * lambda, normal, lambda, s.Owner));
        }
        return results.Count;
    }

    /// <summary>Every collider along the ray, nearest first, as a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = true)
    {
        RaycastAll(origin, direction, _hitBuffer, maxDistance, layerMask, includeTriggers);
        var array = _hitBuffer.ToArray();
        _hitBuffer.Clear();
        return array;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = true) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers);

    private bool PrepareRay(ref Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        if (_disposed) return false;
        Sync(full: false);
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0f)) return false;
        direction /= length;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && Layers.Contains(_rayMask, s.Owner.Object.Layer) && (_rayTriggers || !s.Owner.AppliedTrigger);

    // Jitter2 reports a ray that starts inside a shape as a hit at distance 0 with no normal; such a collider is passed.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    private static void Insert(List<RaycastHit> hits, RaycastHit hit)
    {
        int i = hits.Count;
        while (i > 0 && Precedes(hit, hits[i - 1])) i--;
        hits.Insert(i, hit);
    }

    private static bool Precedes(in RaycastHit a, in RaycastHit b) =>
        a.Distance < b.Distance || (a.Distance == b.Distance && a.Collider.Order < b.Collider.Order);
}
