using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Movement;

/// <summary>A free-flying camera: pointer movement turns it ("Mouse X" yaw, "Mouse Y" pitch, unclamped), and the
/// "Vertical" and "Horizontal" axes fly it along its forward and right at <see cref="mSpeed"/>.</summary>
public class cameraMove : Component
{
    /// <summary>Degrees of turn per unit of pointer-axis movement.</summary>
    public float rSpeed = 3f;

    /// <summary>World units per second at full deflection.</summary>
    public float mSpeed = 20f;
    public float X;
    public float Y;

    protected override void OnFrame()
    {
        X += Input.GetAxis("Mouse X") * rSpeed;
        Y += Input.GetAxis("Mouse Y") * rSpeed;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, X * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, Y * MathUtil.Deg2Rad);
        Transform.LocalRotation = yaw * pitch;
        Transform.Position += Transform.Forward * (mSpeed * Input.GetAxis("Vertical") * DeltaTime);
        Transform.Position += Transform.Right * (mSpeed * Input.GetAxis("Horizontal") * DeltaTime);
    }
}
