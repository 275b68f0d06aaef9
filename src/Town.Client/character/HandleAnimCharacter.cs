using System.Numerics;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The two extra animations of a figure: the level-up effect hung under <see cref="childAnims"/>, which
/// removes itself once played through, and the winner's cheer of the figure's own animation.
/// </summary>
public sealed class HandleAnimCharacter : Behaviour
{
    public const string LevelUpPath = "Characters/ChildAnims/LevelUp";

    /// <summary>Where effects are hung.</summary>
    public Transform? childAnims;

    [NotCopied] private Animator? _anim;
    [NotCopied] private GameObject? _levelUp;
    [NotCopied] private Animator? _levelUpAnim;

    /// <summary>The running level-up effect, while there is one.</summary>
    public GameObject? LevelUpEffect => _levelUp;

    public void PlayLevelUp()
    {
        var template = Game.Resources.LoadTemplate(LevelUpPath);
        if (template is null) return;
        // A second rise before the first effect ended replaces it rather than leaving it behind for good.
        if (_levelUp is not null) Game.Destroy(_levelUp);
        var parent = childAnims ?? Transform;
        _levelUp = Game.Instantiate(template, parent);
        _levelUp.Transform.LocalPosition = Vector3.Zero;
        if (_levelUp.GetComponent<SortingGroup>() is { } group) group.SortingOrder = 0;
        _levelUpAnim = _levelUp.GetComponentInChildren<Animator>(includeInactive: true);
    }

    public void PlayAnimWinner() => FigureAnimator?.Play("Winner");

    /// <summary>The figure's own animation controller, on its child "ChildAnim".</summary>
    public Animator? FigureAnimator => _anim ??= Transform.Find("ChildAnim")?.GameObject.GetComponent<Animator>();

    protected override void Update()
    {
        if (_levelUp is null) return;
        if (_levelUp.IsDestroyed || _levelUpAnim is null || _levelUpAnim.NormalizedTime > 1)
        {
            if (!_levelUp.IsDestroyed) Game.Destroy(_levelUp);
            _levelUp = null;
            _levelUpAnim = null;
        }
    }
}
