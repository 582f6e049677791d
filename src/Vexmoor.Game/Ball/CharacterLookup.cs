
namespace Vexmoor;

/// <summary>What the ball needs of the character selection: the models, the chosen index and the
/// event raised when the choice changes. The game's <see cref="CharacterManager"/> offers it.</summary>
public interface ICharacterSelection
{
    IReadOnlyList<GameObject> CharacterModels { get; }
    int CurrentCharacterIndex { get; }
    event Action? CharacterChanged;
}

/// <summary>Finds the character selection of a runtime's scene: the live character service, else the
/// first live component that offers a selection, or none (the ball then logs "Miss Char" and goes
/// without a model).</summary>
public static class CharacterLookup
{
    public static ICharacterSelection? Find(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var service = CharacterManager.Instance;
        if (service.IsAlive() && service!.Runtime == runtime && !service.GameObject.IsDestroyed)
            return service;
        foreach (var go in runtime.Objects)
        {
            if (go.IsDestroyed || go.IsTemplate)
                continue;
            var c = go.GetComponent<ICharacterSelection>();
            if (c != null)
                return c;
        }
        return null;
    }
}
