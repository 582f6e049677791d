using Vexmoor.Engine;

/// <summary>The trigger of one hole. For now it holds its data; noticing a ball that stays in the hole
/// for a second (and the layer changes on entry and exit) is built with the level mode.</summary>
public class ChangeBallLayer : Component
{
    public int LayerOnEnter;
    public int LayerOnExit;

    /// <summary>The ball last seen entering, cleared when a ball leaves.</summary>
    public GameObject? otherGameobject;

    /// <summary>The hole holds a ball. Cleared for every hole of a board when the board is registered.</summary>
    public bool isOccupied = true;
}
