/*
 * Shows up to three card faces and then removes its own object. The creator fills in the points,
 * raises isSetting and calls StartCountdownDestroyPlaying. Update then loads the faces once, while
 * the coroutine lowers count, and Update destroys the object when count reaches zero.
 */
using System.Collections;
using System.Globalization;
using Town.Engine;

namespace Town.Client.Casino;

/// <summary>The three card faces of a game's point, removed seven seconds after they appear.</summary>
public class HandlePlayingCard : Behaviour
{
    public const string FacePath = "Cafe/Assets/";

    public Image? card1;
    public Image? card2;
    public Image? card3;
    public int point1;
    public int point2;
    public int point3;
    public bool isSetting;
    public bool startCountDown;
    /// <summary>
    /// The first decrement comes before the first wait, so 8 reaches 0 after seven one-second
    /// waits.
    /// </summary>
    public int count = 8;

    protected override void Update()
    {
        if (isSetting)
        {
            SetImageForCard(card1, point1);
            SetImageForCard(card2, point2);
            SetImageForCard(card3, point3);
            isSetting = false;
        }
        if (startCountDown && count <= 0)
        {
            Game.Destroy(GameObject);
            startCountDown = false;
        }
    }

    /// <summary>Values 1 to 9 show their own face; every other value the face "10".</summary>
    public void SetImageForCard(Image? card, int value)
    {
        if (card is null) return;
        card.Sprite = Game.Resources.LoadSprite(FaceOf(value));
    }

    /// <summary>
    /// A third card can exceed 9: a point of 29 splits into 9, 9 and 11, and the 11 shows face 10.
    /// </summary>
    public static string FaceOf(int value) => FacePath + (value is >= 1 and <= 9 ? value.ToString(CultureInfo.InvariantCulture) : "10");

    public void StartCountdownDestroyPlaying() => StartCoroutine(CountdownDestroy());

    private IEnumerator CountdownDestroy()
    {
        startCountDown = true;
        while (count > 0 && startCountDown)
        {
            count--;
            yield return Wait.Seconds(1);
        }
    }
}
