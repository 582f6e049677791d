using System.Numerics;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Physics;

/// <summary>A rigid body simulated by the physics world: its colliders are those on its object and on
/// children without a rigid body of their own. After every step the body's pose is written to the
/// transform; setting the transform of a dynamic body moves (teleports) it, keeping its velocity. A
/// kinematic body follows its transform, carrying the velocity of the move so that it shoves dynamic
/// bodies. Engine gravity is off unless <see cref="UseGravity"/> is set; damping is zero unless set.</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private bool _useGravity;
    private float _drag;
    private float _angularDrag;
    private bool _continuous;

    [NonCloned] internal bool Registered;
    [NonCloned] internal PhysicsBody? Proxy;
    [NonCloned] internal Vector3 PendingForce;
    [NonCloned] internal Vector3 PendingImpulse;

    internal bool Live => Proxy is { InPlay: true };

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite");
            _mass = value;
            if (Live)
                Runtime.Physics.ApplyMass(Proxy!);
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Live ? Proxy!.Body.Velocity.ToVector3() : _velocity;
        set
        {
            CheckFinite(value);
            if (Live)
            {
                if (!_isKinematic)
                    Proxy!.Body.Velocity = value.ToJitter();
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Live ? Proxy!.Body.AngularVelocity.ToVector3() : _angularVelocity;
        set
        {
            CheckFinite(value);
            if (Live)
            {
                if (!_isKinematic)
                    Proxy!.Body.AngularVelocity = value.ToJitter();
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>A kinematic body is moved only by its transform; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (Registered)
                Runtime.Physics.KinematicChanged(this);
        }
    }

    /// <summary>Whether the engine's gravity (<see cref="PhysicsWorld.Gravity"/>) pulls this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
        }
    }

    /// <summary>Linear damping per second: each step the velocity is divided by (1 + drag x step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            CheckDamping(value);
            _drag = value;
            if (Live)
                Runtime.Physics.ApplySettings(this);
        }
    }

    /// <summary>Angular damping per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            CheckDamping(value);
            _angularDrag = value;
            if (Live)
                Runtime.Physics.ApplySettings(this);
        }
    }

    /// <summary>Continuous collision detection for a fast body. Off by default: with it on, a ball
    /// rolling over a flat face hops on the predicted contacts.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Live)
                Runtime.Physics.ApplySettings(this);
        }
    }

    /// <summary>World position of the body. Setting it moves the object at once.</summary>
    public Vector3 Position
    {
        get => Live ? Proxy!.Body.Position.ToVector3() : Transform.Position;
        set => MovePosition(value);
    }

    /// <summary>World rotation of the body. Setting it turns the object at once.</summary>
    public Quaternion Rotation
    {
        get => Live ? Proxy!.Body.Orientation.ToQuaternion() : Transform.Rotation;
        set => MoveRotation(value);
    }

    /// <summary>Moves the object: a dynamic body is teleported, a kinematic one travels there during the
    /// next step (pushing what is in its way).</summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position);
        Transform.Position = position;
        if (Live && !_isKinematic)
            Runtime.Physics.Teleport(Proxy!);
    }

    /// <summary>Turns the object, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        if (Live && !_isKinematic)
            Runtime.Physics.Teleport(Proxy!);
    }

    /// <summary>A continuous force: the velocity changes by force x step / mass at the next step.</summary>
    public void AddForce(Vector3 force) => AddForce(force, ForceMode.Force);

    public void AddForce(Vector3 force, ForceMode mode)
    {
        CheckFinite(force);
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingImpulse += force * _mass; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    internal void ClearPending()
    {
        PendingForce = Vector3.Zero;
        PendingImpulse = Vector3.Zero;
    }

    /// <summary>Velocities kept while the body is out of play (set before activation, cleared on deactivation).</summary>
    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    private static void CheckFinite(Vector3 v)
    {
        if (!PhysicsMath.IsFinite(v))
            throw new ArgumentOutOfRangeException(nameof(v), v, "Value must be finite");
    }

    private static void CheckDamping(float value)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Damping must be zero or positive");
    }
}
