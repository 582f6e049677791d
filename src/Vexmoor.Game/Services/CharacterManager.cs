
namespace Vexmoor;

/// <summary>The character selection service: the ball skins (template models tagged "Character"),
/// the chosen one kept under "TAMRO_CURRENT_CHARACTER", and an event when the choice changes. It is
/// the balls' source of character models: each ball puts on the selected model and changes it when
/// the selection changes.</summary>
[ExecutionOrder(-100)]
public sealed class CharacterManager : GameService<CharacterManager>, ICharacterSelection
{
    public const string CurrentCharacterKey = "TAMRO_CURRENT_CHARACTER";

    /// <summary>Raised with the new index when the selected character changes.</summary>
    public static event Action<int>? CurrentCharacterChanged;

    /// <summary>Skins to build; scene-set (defaults: seven built-in skins).</summary>
    public List<CharacterSkin> skins = [.. CharacterArt.DefaultSkins];

    /// <summary>Radius of the models: the balls' collider radius, so a model rests on the floor where
    /// the ball does.</summary>
    public float modelRadius = LevelBalls.Radius;

    /// <summary>The character models, by index: templates to clone under a ball.</summary>
    public List<GameObject> characters = [];

    /// <summary>Preview pictures of the skins, by index.</summary>
    public List<Texture2D> previews = [];

    private int _current;

    protected override void ServiceAwake()
    {
        if (characters.Count == 0)
        {
            foreach (var skin in skins)
            {
                var model = CharacterArt.BuildModel(Runtime, skin, modelRadius);
                // Templates are root objects; keep them with the service across reloads.
                DontDestroyOnLoad(model);
                characters.Add(model);
            }
        }
        if (previews.Count == 0)
            foreach (var skin in skins)
                previews.Add(CharacterArt.Preview(skin));
        _current = Clamp(Prefs.GetInt(CurrentCharacterKey, 0));
    }

    /// <summary>Index of the selected character. A stored index outside the list reads as 0; setting
    /// one outside the list is ignored.</summary>
    public int CurrentCharacterIndex
    {
        get => _current;
        set
        {
            if (value < 0 || value >= characters.Count || value == _current)
                return;
            _current = value;
            Prefs.SetInt(CurrentCharacterKey, value);
            CurrentCharacterChanged?.Invoke(value);
            CharacterChanged?.Invoke();
        }
    }

    public IReadOnlyList<GameObject> CharacterModels => characters;

    /// <summary>Raised after <see cref="CurrentCharacterChanged"/>, for the balls that wear the models.</summary>
    public event Action? CharacterChanged;

    public string NameOf(int index) => index >= 0 && index < skins.Count ? skins[index].Name : "";

    private int Clamp(int index) => index >= 0 && index < characters.Count ? index : 0;

    /// <summary>Clears the static event (test fixtures).</summary>
    public static void ResetStatics()
    {
        CurrentCharacterChanged = null;
        ResetInstance();
    }
}
