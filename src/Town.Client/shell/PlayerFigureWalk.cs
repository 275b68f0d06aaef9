using Town.Client.Character;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// Gives the player's own figure, whenever one is created, what walking along the street needs: the
/// tap-to-walk, a body without gravity, and a draw order that follows its height.
/// </summary>
public class PlayerFigureWalk : Behaviour
{
    protected override void LateUpdate()
    {
        if (InitCharacters.Instance?.character is not { IsDestroyed: false } figure || figure.GetComponent<TouchToMove>() is not null) return;
        if (figure.GetComponent<Rigidbody2D>() is null) figure.AddComponent<Rigidbody2D>().GravityScale = 0;
        if (figure.GetComponent<SortCharacter>() is null) figure.AddComponent<SortCharacter>();
        figure.AddComponent<TouchToMove>();
    }
}
