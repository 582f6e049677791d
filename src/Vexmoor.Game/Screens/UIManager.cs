using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The screen controller. For now it holds what the game controller reaches: the countdown
/// label (its parent is the countdown panel), the continue offer, the watch button and the final
/// message label. The screens themselves (start, game, game over, overlays) and the button operations
/// are built with the screen flow. Its first-frame step must run before the game controller's, hence
/// the lower execution order.</summary>
[ExecutionOrder(-20)]
public class UIManager : Component
{
    public UiText? timerText;
    public GameObject? continueBtns;
    public GameObject? watchRewardedAdBtn;
    public UiText? allLevelCompleteText;
}
