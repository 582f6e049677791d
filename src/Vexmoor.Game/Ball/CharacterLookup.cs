using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>What the ball needs of the character selection: the models, the chosen index and the
/// event raised when the choice changes.</summary>
public interface ICharacterSelection
{
    IReadOnlyList<GameObject> CharacterModels { get; }
    int CurrentCharacterIndex { get; }
    event Action? CharacterChanged;
}

/// <summary>Finds the character selection of a runtime's scene: the first live component that offers
/// it, or none (the ball then logs "Miss Char" and goes without a model).</summary>
public static class CharacterLookup
{
    public static ICharacterSelection? Find(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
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
