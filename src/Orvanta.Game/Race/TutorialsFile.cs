using System.Numerics;
using Orvanta.Engine.Content;

namespace Orvanta.Game.Race;

/// <summary>
/// The tutorial races' data: per tutorial its track, the prompts that teach each tap where it is due
/// (the racer's place on the track when the tap should come), and the taps an unattended run presses.
/// </summary>
public sealed class TutorialsFile
{
    public const string FileName = "Tutorials.json";

    public TutorialData[] Tutorials = [];

    /// <summary>Reads the file of the content folder; throws <see cref="ContentException"/> naming what is wrong.</summary>
    public static TutorialsFile Read(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "race", FileName);
        var file = ContentFile.Read<TutorialsFile>(path);
        for (int i = 0; i < file.Tutorials.Length; i++)
        {
            var t = file.Tutorials[i];
            if (string.IsNullOrEmpty(t.Track)) throw new ContentException($"{path}: field $.Tutorials[{i}].Track: a track name is needed");
            for (int p = 0; p < t.Prompts.Length; p++)
                if (t.Prompts[p].At is not { Length: 2 })
                    throw new ContentException($"{path}: field $.Tutorials[{i}].Prompts[{p}].At: expected [x, z]");
        }
        return file;
    }
}

public sealed class TutorialData
{
    public string Track = "";
    /// <summary>Shown while the racers wait for the start.</summary>
    public string Intro = "";
    /// <summary>Race-clock frames of a run that finishes the track (unattended runs tap on them).</summary>
    public uint[] AutoplayTaps = [];
    public TutorialPrompt[] Prompts = [];
    /// <summary>Shown while the player's racer is in fever, if set.</summary>
    public string Fever = "";
}

public sealed class TutorialPrompt
{
    /// <summary>Where the racer stands (x, z) when the tap is due.</summary>
    public float[] At = [0, 0];
    public string Text = "";
    /// <summary>The second tap of a double jump: it follows the first closely, so it shows only at its moment.</summary>
    public bool Again;
    /// <summary>Something to watch for, with no tap of its own.</summary>
    public bool Hint;

    public Vector2 Point => new(At[0], At[1]);
}
