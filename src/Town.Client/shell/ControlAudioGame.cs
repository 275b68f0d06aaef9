using Town.Client.Character;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>The effect player: level-up, goods placed and goods collected, each from its own sound source when the object has it.</summary>
public class ControlAudioGame : Behaviour, ILevelUpSound
{
    public AudioSource[] audioGame = [];

    public static ControlAudioGame? Instance => Game.CurrentOrNull?.Instances.Get<ControlAudioGame>();

    protected override void Start()
    {
        if (Game.Instances.Register(this) == this) Game.Instances.Register<ILevelUpSound>(this);
        audioGame = GetComponents<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<ControlAudioGame>() != this) return;
        Game.Instances.Unregister(this);
        Game.Instances.Unregister<ILevelUpSound>(this);
    }

    public void PlayLevelUp() => Play(0);

    public void PlayDeployGoods() => Play(1);

    public void PlayCollectGoods() => Play(2);

    private void Play(int index)
    {
        if (index < audioGame.Length) audioGame[index].Play();
    }
}
