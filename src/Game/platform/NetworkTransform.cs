using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Streams its object's position and rotation from the view's owner; the other game eases its copy toward the last
/// received state at the speed estimated from successive records (and jumps when it is far off, after a loss or a
/// late join). It sits beside a <see cref="NetworkView"/>, which asks it to write or read.
/// </summary>
public class NetworkTransform : Component, IStateObserver
{
    /// <summary>Farther off than this the copy is placed on the received position at once.</summary>
    public float snapDistance = 5f;

    /// <summary>Turn blend per second toward the received rotation.</summary>
    public float turnRate = 8f;

    private Vector3 _target;
    private Quaternion _targetRotation = Quaternion.Identity;
    private Vector3 _lastPosition;
    private float _lastTime = -1f;
    private float _speed;
    private bool _received;
    private NetworkView? _view;

    /// <summary>The position last received.</summary>
    public Vector3 ReceivedPosition => _target;

    public bool HasReceived => _received;

    public void OnStateStream(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            return;
        }
        if (!stream.TryReceive(out Vector3 p) || !stream.TryReceive(out Quaternion q)) return;
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-6f) return;
        float now = (float)World.UnscaledTime;
        if (_lastTime >= 0f && now > _lastTime) _speed = Vector3.Distance(p, _lastPosition) / (now - _lastTime);
        _lastTime = now;
        _lastPosition = p;
        _target = p;
        _targetRotation = Quaternion.Normalize(q);
        if (!_received || Vector3.Distance(Transform.Position, p) > snapDistance) Transform.Position = p;
        _received = true;
    }

    protected override void OnFrame()
    {
        if (!_received) return;
        _view ??= GetComponent<NetworkView>();
        if (_view is null || _view.IsMine) return;
        float dt = World.UnscaledDeltaTime;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, _target, Math.Max(_speed, 1f) * dt);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, _targetRotation, Math.Clamp(turnRate * dt, 0f, 1f));
    }
}
