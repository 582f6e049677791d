
namespace Vexmoor;

/// <summary>How the ball holds the chain's tiles. On a tile every tilt pushes equally hard, so a ball
/// without resistance keeps all the speed a short tap gives it and rolls off a tile a few units wide;
/// on the chain's side of the gate this damps the ball's rolling (its linear and turning speed) so a tap
/// moves it a short way and a hold reaches a steady speed. On the boards it gives the ball back its board
/// damping.</summary>
[ExecutionOrder(-5)]
public sealed class ChainGrip : Component, IFixedUpdate
{
    /// <summary>Damping per second on the chain (velocity divided by 1 + drag x step each step).</summary>
    public float chainDrag = 3f;
    public float chainAngularDrag = 3f;

    /// <summary>Damping on the boards.</summary>
    public float boardDrag;
    public float boardAngularDrag;

    private Rigidbody? _body;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    public void FixedUpdate()
    {
        if (_body == null)
            return;
        bool onChain = !LevelCamera.OnBoard(Transform.Position);
        float drag = onChain ? chainDrag : boardDrag, angular = onChain ? chainAngularDrag : boardAngularDrag;
        if (_body.Drag != drag)
            _body.Drag = drag;
        if (_body.AngularDrag != angular)
            _body.AngularDrag = angular;
    }
}
