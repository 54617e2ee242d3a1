namespace Orvanta;

/// <summary>Plays the game's music and effects.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public bool Initialised { get; private set; }

    public void Init()
    {
        Initialised = true;
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
    }
}
