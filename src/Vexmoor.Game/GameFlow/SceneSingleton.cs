
namespace Vexmoor;

/// <summary>The scene's one-of-a-kind controllers (game, pool, level): the newest instance wins. A new
/// one destroys an older live one of the same runtime; an instance of another runtime, or one already
/// destroyed, is simply replaced. (The template services keep the first instance instead: GameService.)</summary>
internal static class SceneSingleton
{
    public static void Claim<T>(ref T? slot, T self) where T : Component
    {
        var old = slot;
        if (old.IsAlive() && old != self && old!.Runtime == self.Runtime)
            self.Destroy(old.GameObject);
        slot = self;
    }

    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self)
            slot = null;
    }
}
