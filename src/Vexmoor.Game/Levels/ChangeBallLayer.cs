
/// <summary>The trigger of one hole. A ball that rolls in gets the layer that lets it drop through the
/// floor into the cup; one second later the hole counts as occupied if a ball is still recorded in it.
/// A ball that leaves gets its layer back and frees the hole at once.</summary>
public class ChangeBallLayer : Component, ITriggerHandler, INamedCalls
{
    // The delayed call is answered here rather than found by reflection (allocation-free from the first).
    bool INamedCalls.Answers(string method) => method == nameof(AddBallInHoles);

    void INamedCalls.Call(string method) => AddBallInHoles();

    public const string PlayerTag = "Player";

    public int LayerOnEnter;
    public int LayerOnExit;

    /// <summary>The ball last seen entering, cleared when a ball leaves.</summary>
    public GameObject? otherGameobject;

    /// <summary>The hole holds a ball. Cleared for every hole of a board when the board is registered.</summary>
    public bool isOccupied = true;

    public void OnTriggerEnter(Collider other)
    {
        var ball = other.GameObject;
        if (!ball.CompareTag(PlayerTag))
            return;
        ball.Layer = LayerOnEnter;
        otherGameobject = ball;
        Invoke(nameof(AddBallInHoles), 1f);
    }

    public void OnTriggerExit(Collider other)
    {
        var ball = other.GameObject;
        if (!ball.CompareTag(PlayerTag))
            return;
        ball.Layer = LayerOnExit;
        otherGameobject = null;
        isOccupied = false;
    }

    /// <summary>Called one second after a ball entered: the hole is occupied if a ball is recorded.</summary>
    public void AddBallInHoles()
    {
        if (otherGameobject.IsAlive())
            isOccupied = true;
    }
}
