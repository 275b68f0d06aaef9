using System.Numerics;
using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The player's own figure: created before the first frame of the game scene (or by the naming step for a
/// new player) in front of the home, framed by the inventory's camera, and celebrating a level rise.
/// </summary>
public sealed class InitCharacters : Behaviour, ILevelUpEffect
{
    public const string MalePath = "Characters/BaseMale/BaseMale";
    public const string FemalePath = "Characters/BaseFemale/BaseFemale";

    public static readonly Vector3 StartPosition = new(-36f, -0.5f, 0f);

    /// <summary>The player's figure, once created.</summary>
    public GameObject? character;

    /// <summary>Set while the player rides into the town.</summary>
    public bool IsMoveToQuarters;

    /// <summary>While set, the end of a ride puts the figure on the quarter's road.</summary>
    public bool IsTeleport = true;

    /// <summary>The camera that frames the figure in the inventory panel.</summary>
    public Camera? cameraChar;

    public static InitCharacters? Instance => Game.CurrentOrNull?.Instances.Get<InitCharacters>();

    /// <summary>Raised with the new figure each time one is created.</summary>
    public event Action<GameObject>? CharacterCreated;

    public void InitMaleCharacter() => Create(MalePath, 0.37f);

    public void InitFemaleCharacter() => Create(FemalePath, 0.42f);

    public void MoveCamToCharacter()
    {
        if (cameraChar is null || character is null) return;
        var p = character.Transform.Position;
        cameraChar.Transform.Position = new Vector3(p.X, p.Y + 1.2f, -5f);
    }

    public void PlayAnimationWhenLevelUp() => character?.GetComponent<HandleAnimCharacter>()?.PlayLevelUp();

    protected override void Awake()
    {
        if (Game.Instances.Get<InitCharacters>() is null) Game.Instances.Register(this);
        if (Game.Instances.Get<ILevelUpEffect>() is null) Game.Instances.Register<ILevelUpEffect>(this);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        var store = Game.Instances.Get<DataCenter>();
        // A new player has no figure until the naming step makes one.
        if (store?.UserResponse?.Data?.isFirstCreateCharacter == true) return;
        if (store?.UserInfo?.Sex == true) InitFemaleCharacter();
        else InitMaleCharacter();
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<InitCharacters>() == this) Game.Instances.Unregister(this);
        if (Game.Instances.Get<ILevelUpEffect>() == this) Game.Instances.Unregister<ILevelUpEffect>(this);
    }

    private void Create(string path, float scale)
    {
        var template = Game.Resources.LoadTemplate(path);
        if (template is null) return;
        // Naming again after a refusal must not leave the first figure standing beside the second.
        if (character is not null && !character.IsDestroyed) Game.Destroy(character);
        var figure = Game.Instantiate(template, StartPosition, EulerMath.FromEuler(0f, -180f, 0f));
        var s = figure.Transform.LocalScale;
        figure.Transform.LocalScale = new Vector3(scale, scale, s.Z);
        character = figure;
        CharacterCreated?.Invoke(figure);
    }
}
