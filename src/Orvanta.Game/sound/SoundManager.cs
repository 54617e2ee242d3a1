namespace Orvanta;

/// <summary>Plays the game's music and effects.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public bool Initialised { get; private set; }

    public void Init()
    {
        Initialised = true;
    }

    /// <summary>Sets the pitch of the source named by <paramref name="soundType"/>.</summary>
    public void SetPitch(SoundType soundType, float pitch)
    {
        Pitches[(int)soundType] = pitch;
    }

    /// <summary>The pitch last set per source kind.</summary>
    public float[] Pitches { get; } = [1f, 1f, 1f, 1f];

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
    }
}
