using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Spins its object about z at a constant speed (degrees per second of scaled time).</summary>
public class RotateUI : Component
{
    public float speed = -150f;
    /// <summary>The Euler angles set on the object each frame; z accumulates the turning, kept within one turn.</summary>
    public Vector3 angles;

    protected override void Update()
    {
        // The remainder keeps the dividend's sign: a negative speed runs from 0 toward -360.
        angles.Z = (angles.Z + speed * Time.deltaTime) % 360f;
        transform.eulerAngles = angles;
    }
}
