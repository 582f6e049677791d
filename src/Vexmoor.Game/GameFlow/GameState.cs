namespace Vexmoor;

/// <summary>States of one game. The game flow enters only Prepare, Playing and GameOver.</summary>
public enum GameState
{
    Prepare = 0,
    Playing = 1,
    Paused = 2,
    PreGameOver = 3,
    GameOver = 4,
}
