using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>A ball the player rolls. Complete here: the two static events, the play flag, the start
/// place and <see cref="Die"/>. The tilt push, own gravity, speed cap, frame rules, tile probe,
/// character model and the contact rules (cores and hazards) are built with the ball.</summary>
public class PlayerController : Component
{
    /// <summary>Raised when a ball dies.</summary>
    public static event Action? PlayerDied;

    /// <summary>Raised when a ball touches a core.</summary>
    public static event Action? CollectedCore;

    /// <summary>Pushes and gravity are applied only while true.</summary>
    public bool isPlay;

    /// <summary>Where the ball is put back when it strays; also its start place on a board.</summary>
    public Vector3 originalPosition;

    /// <summary>Raises <see cref="PlayerDied"/> if it has subscribers; nothing else.</summary>
    public void Die() => PlayerDied?.Invoke();

    /// <summary>Raises <see cref="CollectedCore"/>; called from the ball's core contact.</summary>
    protected static void RaiseCollectedCore() => CollectedCore?.Invoke();

    /// <summary>Raises <see cref="PlayerDied"/>; called from the ball's own death rules.</summary>
    protected static void RaisePlayerDied() => PlayerDied?.Invoke();

    internal static void ResetStatics()
    {
        PlayerDied = null;
        CollectedCore = null;
    }
}
