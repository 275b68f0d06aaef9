using Town.Client.Character;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>Gives the player's own figure, whenever one is created, the tap-to-walk and the body it walks with.</summary>
public class PlayerFigureWalk : Behaviour
{
    protected override void LateUpdate()
    {
        if (InitCharacters.Instance?.character is not { IsDestroyed: false } figure || figure.GetComponent<TouchToMove>() is not null) return;
        if (figure.GetComponent<Rigidbody2D>() is null)
        {
            var body = figure.AddComponent<Rigidbody2D>();
            body.GravityScale = 0;
        }
        figure.AddComponent<TouchToMove>();
    }
}
