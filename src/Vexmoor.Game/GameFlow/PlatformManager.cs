using Vexmoor;
using Vexmoor.Engine;

/// <summary>The level-mode controller: the boards, their holes and the body of the chain strand that a
/// game activates. For now it holds the boards and sets up board 1 when a game starts; the per-frame
/// check of the holes, the move to the next board and the end after the last board are built with the
/// level mode.</summary>
public class PlatformManager : Component
{
    public static PlatformManager? Instance { get; set; }

    /// <summary>The hole triggers of the current board.</summary>
    public List<GameObject> holesList = [];

    /// <summary>The boards in play order; board N is levelList[N - 1].</summary>
    public List<GameObject> levelList = [];

    /// <summary>Balls used on each board, by board index.</summary>
    public List<int> levelPlayerNoList = [];

    /// <summary>Activated when a game starts.</summary>
    public GameObject? hexagonBody;

    protected override void Awake()
    {
        var old = Instance;
        if (old.IsAlive() && old != this && old!.Runtime == Runtime)
            Destroy(old.GameObject);
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Set-up of board 1 at the start of a game: its holes are registered (all free) and the
    /// board is activated. The balls are not touched; the Playing state releases them.</summary>
    public void SetUpFirstBoard()
    {
        RegisterHoles(1);
        if (levelList.Count > 0)
            levelList[0].SetActive(true);
    }

    /// <summary>Collects the holes of board N: child 2 of every direct child of the board, marked free.</summary>
    public void RegisterHoles(int board)
    {
        holesList.Clear();
        if (board < 1 || board > levelList.Count)
            return;
        foreach (var assembly in levelList[board - 1].Transform.Children)
        {
            if (assembly.ChildCount < 3)
                continue;
            var hole = assembly.GetChild(2).GameObject;
            var trigger = hole.GetComponent<ChangeBallLayer>();
            if (trigger != null)
                trigger.isOccupied = false;
            holesList.Add(hole);
        }
    }

    internal static void ResetStatics() => Instance = null;
}
